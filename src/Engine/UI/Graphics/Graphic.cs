using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of everything the UI draws. A graphic builds its mesh through a <see cref="VertexBuilder"/> in its
/// rectangle's local space (pivot at the origin, y up); mesh effects on the same object then rewrite the stream.
/// The UI pass rebuilds a graphic when its look changed, when its rectangle changed size or when an effect changed.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color m_Color = Color.White;
    private bool m_RaycastTarget = true;

    [NonSerialized] private bool m_VerticesDirty = true;
    [NonSerialized] private Rect m_BuiltRect;
    [NonSerialized] private readonly VertexBuilder m_Built = new(empty: true);
    [NonSerialized] private readonly List<UIVertex> m_Mesh = new();
    [NonSerialized] private int m_MeshListVersion;
    [NonSerialized] private int m_MeshVersion;
    [NonSerialized] internal long m_DrawPass;
    [NonSerialized] internal int m_DrawSegment;
    [NonSerialized] private Action? m_DirtyMaterial;
    [NonSerialized] private Action? m_DirtyVertices;

    [NonSerialized] private Color m_Tint = Color.White;
    [NonSerialized] private Color m_TintFrom = Color.White;
    [NonSerialized] private Color m_TintTo = Color.White;
    [NonSerialized] private float m_TintElapsed;
    [NonSerialized] private float m_TintDuration;
    [NonSerialized] private bool m_TintRealTime;
    [NonSerialized] private int m_TintSteppedFrame = -1;

    internal static readonly VertexBuilder s_Builder = new();

    /// <summary>The graphic's own colour.</summary>
    public Color Color
    {
        get => m_Color;
        set
        {
            if (m_Color == value)
                return;
            m_Color = value;
            MarkMeshChanged();
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    /// <summary>The texture the mesh samples; null draws white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The object's rect transform (a plain transform is replaced by one on first use).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? Owner.AddComponent<RectTransform>();

    /// <summary>The nearest canvas at or above the graphic, if any.</summary>
    public Canvas? Canvas => IsDestroyed ? null : Owner.GetComponentInParent<Canvas>();

    /// <summary>The mesh as last built: a triangle stream in local space.</summary>
    public IReadOnlyList<UIVertex> Mesh
    {
        get
        {
            // The stream is spelled out only for readers; the UI pass draws from the indexed form.
            if (m_MeshListVersion != m_MeshVersion)
            {
                m_Built.ReadTriangles(m_Mesh);
                m_MeshListVersion = m_MeshVersion;
            }
            return m_Mesh;
        }
    }

    /// <summary>The mesh as last built, in the form the UI pass draws from; its triangle stream is <see cref="Mesh"/>.</summary>
    internal VertexBuilder BuiltMesh => m_Built;

    /// <summary>The length of the triangle stream.</summary>
    internal int MeshStreamLength => m_Built.IndexCount;

    /// <summary>Counts rebuilds: the draw list keeps what it drew of this graphic while the count stays.</summary>
    internal int MeshVersion => m_MeshVersion;

    /// <summary>True while a rebuild is pending.</summary>
    public bool IsVerticesDirty => m_VerticesDirty;

    /// <summary>The colour the transitions of a control multiply the graphic with; not part of the mesh.</summary>
    public Color Tint => m_Tint;

    /// <summary>Asks for the mesh to be rebuilt in the next UI pass.</summary>
    public void MarkMeshChanged()
    {
        m_VerticesDirty = true;
        m_DirtyVertices?.Invoke();
    }

    /// <summary>Reports a change of the material (font, texture); callers registered for it are told at once.</summary>
    public void MarkLookChanged()
    {
        m_VerticesDirty = true;
        m_DirtyMaterial?.Invoke();
    }

    /// <summary>Layout changes are picked up by the UI pass of every frame; kept for callers that announce them.</summary>
    public void MarkLayoutChanged() => m_DirtyVertices?.Invoke();

    /// <summary>Marks both the mesh and the material as changed.</summary>
    public void MarkAllChanged()
    {
        MarkMeshChanged();
        MarkLookChanged();
    }

    /// <summary>Calls back each time the graphic reports its material (font, texture) as changed.</summary>
    public void AddLookChangedListener(Action callback) => m_DirtyMaterial += callback;
    public void RemoveLookChangedListener(Action callback) => m_DirtyMaterial -= callback;
    /// <summary>Calls back each time the graphic asks for a mesh rebuild.</summary>
    public void RegisterDirtyVerticesCallback(Action callback) => m_DirtyVertices += callback;
    public void UnregisterDirtyVerticesCallback(Action callback) => m_DirtyVertices -= callback;

    /// <summary>Fades the tint to a colour over seconds (0: at once), on real time when asked.</summary>
    public void CrossFadeColor(Color target, float durationSeconds, bool ignoreTimeScale)
    {
        m_TintFrom = m_Tint;
        m_TintTo = target;
        m_TintElapsed = 0f;
        m_TintSteppedFrame = -1;
        m_TintDuration = Math.Max(0f, durationSeconds);
        m_TintRealTime = ignoreTimeScale;
        if (m_TintDuration <= 0f)
            m_Tint = target;
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float durationSeconds, bool ignoreTimeScale) =>
        CrossFadeColor(m_TintTo with { A = alpha }, durationSeconds, ignoreTimeScale);

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void FillMesh(VertexBuilder builder)
    {
        builder.Clear();
        var r = RectTransform.Rect;
        AddRectQuad(builder, r, m_Color.ToColor32(), new Vector4(0, 0, 1, 1));
    }

    /// <summary>Adds a quad over a rectangle: lower left, upper left, upper right, lower right, with uv (u0, v0, u1, v1), v down.</summary>
    protected static void AddRectQuad(VertexBuilder builder, Rect r, Color32 color, Vector4 uv)
    {
        builder.AddSimpleQuad(color,
            r.XMin, r.YMin, uv.X, uv.W,
            r.XMin, r.YMax, uv.X, uv.Y,
            r.XMax, r.YMax, uv.Z, uv.Y,
            r.XMax, r.YMin, uv.Z, uv.W);
    }

    protected internal override void OnCreated()
    {
        // A graphic lives in a rectangle: an object with a plain transform gets a rect transform.
        if (Owner.Transform.GetType() == typeof(Engine.Transform))
            Owner.AddComponent<RectTransform>();
    }

    protected internal override void OnEnabled() => MarkAllChanged();

    protected internal override void OnDisabled() => MarkMeshChanged();

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        m_VerticesDirty = true;
    }

    /// <summary>True when the mesh must be built again: marked dirty, resized, or an effect's settings changed.</summary>
    internal bool NeedsRebuild()
    {
        bool effectChanged = false;
        var comps = Owner.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshEffect e && !e.IsDestroyed && e.SettingsChanged())
                effectChanged = true;
        return m_VerticesDirty || effectChanged || NeedsRebuildForContent() || RectTransform.Rect != m_BuiltRect;
    }

    /// <summary>A subclass's own reason to rebuild (text whose glyphs changed).</summary>
    protected virtual bool NeedsRebuildForContent() => false;

    /// <summary>Builds the mesh and runs the mesh effects over it.</summary>
    internal void Rebuild()
    {
        var builder = s_Builder;
        builder.Clear();
        m_BuiltRect = RectTransform.Rect;
        m_VerticesDirty = false;
        m_MeshVersion++;
        FillMesh(builder);
        var comps = Owner.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is not IMeshRewriter modifier)
                continue;
            if (c is MeshEffect e && !e.IsActive())
                continue;
            if (c is not MeshEffect && c is Behaviour b && !b.IsActiveAndEnabled)
                continue;
            try { modifier.RewriteMesh(builder); }
            catch (Exception error) { Log.Exception(error); }
        }
        builder.CheckIndices();
        // The graphic keeps what was built; the shared builder takes the graphic's old arrays for the next rebuild.
        builder.SwapContents(m_Built);
    }

    /// <summary>Moves a running tint fade on.</summary>
    internal void StepTint()
    {
        if (m_TintElapsed >= m_TintDuration)
            return;
        // Once a frame: a second UI pass in the same frame (a pointer fed directly, a forced layout) adds no time.
        if (m_TintSteppedFrame == Clock.FrameCount)
            return;
        m_TintSteppedFrame = Clock.FrameCount;
        m_TintElapsed += m_TintRealTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        m_Tint = m_TintElapsed >= m_TintDuration ? m_TintTo : Color.Lerp(m_TintFrom, m_TintTo, m_TintElapsed / m_TintDuration);
    }
}

/// <summary>A graphic that masks (a viewport's rectangle mask) can clip.</summary>
public abstract class ClippedGraphic : Graphic
{
    private bool m_Maskable = true;

    /// <summary>Whether enclosing rectangle masks clip this graphic.</summary>
    public bool Maskable { get => m_Maskable; set => m_Maskable = value; }
}
