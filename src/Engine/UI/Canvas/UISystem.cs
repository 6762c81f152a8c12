using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI of one world: the registered canvases, the per-frame UI pass (hooked into the world's layout stage)
/// and the event system (hooked into the start of the frame). The pass walks each root canvas's tree once:
/// it resolves anchors, runs size fitters and layout groups, rebuilds graphics that need it, and writes their
/// meshes into the draw list in screen pixels with canvas-group alpha, tints and mask clipping applied.
/// The draw list's batches and vertices stay from pass to pass: a graphic whose build, matrix, colour and place in
/// the list are what they were in the pass before is not written again, so a frame in which nothing changed
/// writes no vertex.
/// </summary>
internal sealed class UISystem
{
    private static UISystem? s_Current;

    private static readonly Predicate<Canvas> s_IsDestroyed = c => c.IsDestroyed;
    private static long s_PassSerial;

    private readonly World m_World;
    private readonly List<Canvas> m_Registered = new();
    private readonly List<Canvas> m_Roots = new();
    private readonly List<Canvas> m_Sorted = new();
    private readonly List<DrawBatch> m_Batches = new();
    private HitTarget[] m_Hits = new HitTarget[64];
    private int m_HitCount;
    private DrawSegment[] m_Segments = new DrawSegment[64];
    private DrawSegment[] m_PrevSegments = new DrawSegment[64];
    private int m_SegmentCount;
    private int m_PrevSegmentCount;
    private int m_StaleSegmentCount;
    private int m_StaleHitCount;
    private int m_BatchCount;
    private DrawBatch? m_Batch;
    private long m_Pass;
    private long m_PrevPass;
    private bool m_LastPassCompleted;
    private float m_ScreenHeight;
    private int m_VerticesWritten;
    private bool m_Updating;

    /// <summary>A graphic the pointer can hit, as drawn in the last pass.</summary>
    private struct HitTarget
    {
        public Graphic Graphic;
        public Matrix4x4 World;
        public RectangleF? Clip;
    }

    /// <summary>
    /// One run of a graphic's mesh as a pass wrote it into the draw list, with everything its vertices depend on
    /// (texture and clip belong to the batch, which is set again every pass).
    /// </summary>
    private struct DrawSegment
    {
        public Graphic Graphic;
        public Matrix4x4 World;
        public Vector4 Scale;
        public int MeshVersion;
        public int Start;
        public int End;
        public int Batch;
        public int Offset;

        public readonly bool SameAs(in DrawSegment o) =>
            ReferenceEquals(Graphic, o.Graphic) && MeshVersion == o.MeshVersion && Start == o.Start && End == o.End
            && Batch == o.Batch && Offset == o.Offset && World.Equals(o.World) && Scale.Equals(o.Scale);
    }

    private UISystem(World world)
    {
        m_World = world;
        Events = new EventSystem(this);
        world.LayoutStage += Update;
        world.BeforeFrameStage += Events.ProcessInput;
    }

    /// <summary>The UI of the running world, made on first use.</summary>
    public static UISystem Current
    {
        get
        {
            var w = Runtime.World;
            // The instance is tied to one world, so a change of running world yields a new UI with
            // no registered canvases, and its constructor hooks it into that world's stages.
            if (s_Current == null || s_Current.m_World != w)
                s_Current = new UISystem(w);
            return s_Current;
        }
    }

    public EventSystem Events { get; }

    public DrawList DrawList { get; } = new();

    /// <summary>Root canvases in drawing order, then nested ones.</summary>
    public IReadOnlyList<Canvas> Canvases => m_Sorted;

    public void Register(Canvas c)
    {
        if (!m_Registered.Contains(c))
            m_Registered.Add(c);
    }

    public void Unregister(Canvas c) => m_Registered.Remove(c);

    /// <summary>The UI pass.</summary>
    public void Update()
    {
        if (m_Updating)
            return;
        m_Updating = true;
        bool completed = false;
        try
        {
            float w = Screen.Width, h = Screen.Height;
            BeginPass(h);
            m_Registered.RemoveAll(s_IsDestroyed);
            SortCanvases();
            m_HitCount = 0;
            m_Batch = null;
            for (int i = 0; i < m_Roots.Count; i++)
            {
                var canvas = m_Roots[i];
                try { canvas.DriveFromScreen(w, h); }
                catch (Exception e) { Log.Exception(e); }
                var parentWorld = canvas.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
                Walk(canvas.Transform, parentWorld, 1f, true, null, isRoot: true);
                m_Batch = null;
            }
            completed = true;
        }
        finally
        {
            EndPass(completed);
            m_Updating = false;
        }
    }

    /// <summary>Root canvases by sort order (equal orders keep the order they were enabled in), then nested ones.</summary>
    private void SortCanvases()
    {
        m_Roots.Clear();
        m_Sorted.Clear();
        for (int i = 0; i < m_Registered.Count; i++)
        {
            var c = m_Registered[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas)
                continue;
            // Insertion after every canvas of an equal or lower order keeps the sort stable.
            int at = m_Roots.Count;
            while (at > 0 && m_Roots[at - 1].SortOrder > c.SortOrder)
                at--;
            m_Roots.Insert(at, c);
        }
        m_Sorted.AddRange(m_Roots);
        for (int i = 0; i < m_Registered.Count; i++)
        {
            var c = m_Registered[i];
            if (c.IsActiveAndEnabled && !m_Roots.Contains(c))
                m_Sorted.Add(c);
        }
    }

    private void Walk(Transform t, Matrix4x4 parentWorld, float alpha, bool blocks, RectangleF? clip, bool isRoot)
    {
        var o = t.Owner;
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var rt = t as RectTransform;
        if (rt != null && !isRoot)
            rt.ResolveAnchors();

        // The walk only enters objects active in the hierarchy, so a component's own flag decides.
        Graphic? graphic = null;
        bool mask = false, layout = false;
        var comps = o.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var component = comps[i];
            if (ReferenceEquals(component, t))
                continue;
            // The kinds are unrelated classes, so the order of the cases only saves type tests: graphics first.
            switch (component)
            {
                case Graphic gr when graphic == null && gr.Enabled && !gr.IsDestroyed:
                    graphic = gr;
                    break;
                case Graphic:
                    break;
                case SizeToContent f when f.Enabled && !f.IsDestroyed && rt != null:
                    try { f.Fit(); }
                    catch (Exception e) { Log.Exception(e); }
                    break;
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask m when m.Enabled && !m.IsDestroyed:
                    mask = true;
                    break;
                case LayoutGroup:
                    layout = true;
                    break;
            }
        }
        if (layout && rt != null)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is LayoutGroup lg && lg.Enabled && !lg.IsDestroyed)
                {
                    try { lg.Arrange(); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }

        var world = LocalMatrix(t) * parentWorld;
        if (graphic != null)
            EmitGraphic(graphic, world, alpha, blocks, clip);
        if (mask && rt != null)
        {
            var r = ScreenBounds(rt.Rect, world);
            clip = clip is { } c ? RectangleF.Intersect(c, r) : r;
        }
        var children = t.m_Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], world, alpha, blocks, clip, false);
    }

    private void EmitGraphic(Graphic g, Matrix4x4 world, float alpha, bool blocks, RectangleF? clip)
    {
        g.StepTint();
        if (g.NeedsRebuild())
            g.Rebuild();
        var graphicClip = g is ClippedGraphic { Maskable: false } ? null : clip;
        if (g.RaycastTarget && blocks)
        {
            if (m_HitCount == m_Hits.Length)
                Array.Resize(ref m_Hits, m_Hits.Length * 2);
            ref var hit = ref m_Hits[m_HitCount++];
            hit.Graphic = g;
            hit.World = world;
            hit.Clip = graphicClip;
        }
        var mesh = g.BuiltMesh;
        int length = mesh.IndexCount;
        if (length == 0)
            return;
        var tint = g.Tint;
        var scale = new Vector4(tint.R, tint.G, tint.B, tint.A * alpha);
        if (scale.W <= 0f)
            return;
        if (g is Text && world.M12 == 0 && world.M21 == 0 && MathF.Abs(world.M11) == 1f && MathF.Abs(world.M22) == 1f)
        {
            // An unscaled, unturned text lands on whole pixels.
            world.M41 = MathF.Round(world.M41);
            world.M42 = MathF.Round(world.M42);
        }
        // What this graphic drew in the previous pass, when it drew then, is where the cache is looked up.
        int previous = g.m_DrawPass == m_PrevPass && m_PrevPass != 0 ? g.m_DrawSegment : -1;
        g.m_DrawPass = m_Pass;
        g.m_DrawSegment = m_SegmentCount;
        if (g is Text { PageRuns: { } runs })
        {
            // Effects that keep the vertex count keep the runs; each run draws with its own page.
            for (int r = 0; r < runs.Count; r++)
            {
                int end = r + 1 < runs.Count ? runs[r + 1].Start : length;
                Emit(g, mesh, runs[r].Start, end, runs[r].Atlas, graphicClip, world, scale, previous < 0 ? -1 : previous + r);
            }
            return;
        }
        Emit(g, mesh, 0, length, g.MainTexture, graphicClip, world, scale, previous);
    }

    /// <summary>
    /// Appends a run of a graphic's mesh to the draw list. The vertices already there are kept when the same run
    /// of the same build drew at the same place in the list with the same matrix and colour in the previous pass;
    /// otherwise they are written again.
    /// </summary>
    private void Emit(Graphic g, VertexBuilder mesh, int start, int end, Texture? tex, RectangleF? graphicClip, in Matrix4x4 world,
        Vector4 scale, int previous)
    {
        var batch = m_Batch;
        if (batch == null || !ReferenceEquals(batch.Texture, tex) || batch.Clip != graphicClip)
        {
            batch = TakeBatch();
            batch.Texture = tex;
            batch.Clip = graphicClip;
            m_Batch = batch;
        }
        int offset = batch.VertexCount, count = end - start;
        ref var seg = ref NextSegment();
        seg.Graphic = g;
        seg.World = world;
        seg.Scale = scale;
        seg.MeshVersion = g.MeshVersion;
        seg.Start = start;
        seg.End = end;
        seg.Batch = m_BatchCount - 1;
        seg.Offset = offset;
        int need = offset + count;
        if (batch.Vertices.Length < need)
            Array.Resize(ref batch.Vertices, Math.Max(need, batch.Vertices.Length * 2));
        batch.VertexCount = need;
        if (previous >= 0 && previous < m_PrevSegmentCount && m_PrevSegments[previous].SameAs(seg))
            return;
        mesh.WriteStream(start, batch.Vertices.AsSpan(offset, count), world, scale, toScreen: true, m_ScreenHeight);
        m_VerticesWritten += count;
    }

    /// <summary>The next batch of the list; the same batch objects come back in the same places pass after pass.</summary>
    private DrawBatch TakeBatch()
    {
        if (m_BatchCount == m_Batches.Count)
            m_Batches.Add(new DrawBatch());
        var b = m_Batches[m_BatchCount++];
        b.VertexCount = 0;
        b.Texture = null;
        b.Clip = null;
        DrawList.Batches.Add(b);
        return b;
    }

    private ref DrawSegment NextSegment()
    {
        if (m_SegmentCount == m_Segments.Length)
            Array.Resize(ref m_Segments, m_Segments.Length * 2);
        return ref m_Segments[m_SegmentCount++];
    }

    private void BeginPass(float screenHeight)
    {
        // Last pass's segments become the ones to compare against; a changed screen height moves every vertex.
        (m_PrevSegments, m_Segments) = (m_Segments, m_PrevSegments);
        m_StaleSegmentCount = m_PrevSegmentCount;
        m_PrevSegmentCount = m_SegmentCount;
        m_SegmentCount = 0;
        m_PrevPass = m_LastPassCompleted && screenHeight == m_ScreenHeight ? m_Pass : 0;
        m_Pass = ++s_PassSerial;
        m_ScreenHeight = screenHeight;
        m_BatchCount = 0;
        m_VerticesWritten = 0;
        DrawList.Batches.Clear();
    }

    private void EndPass(bool completed)
    {
        m_LastPassCompleted = completed;
        // Entries past what this pass filled keep no graphic alive; the rest are overwritten by the next passes.
        if (m_StaleSegmentCount > m_SegmentCount)
            Array.Clear(m_Segments, m_SegmentCount, m_StaleSegmentCount - m_SegmentCount);
        if (m_StaleHitCount > m_HitCount)
            Array.Clear(m_Hits, m_HitCount, m_StaleHitCount - m_HitCount);
        m_StaleHitCount = m_HitCount;
    }

    /// <summary>How many vertices the last pass wrote; the others it kept from the pass before.</summary>
    internal int VerticesWrittenLastPass => m_VerticesWritten;

    /// <summary>Forgets what the draw list holds, so the next pass writes every vertex again (tests compare both).</summary>
    internal void DropDrawCache() => m_LastPassCompleted = false;

    /// <summary>The screen rectangle (pixels, y down) that a local rectangle covers.</summary>
    internal RectangleF ScreenBounds(Rect r, Matrix4x4 world)
    {
        // All four corners are needed, since after a rotation any of them can be the extreme one.
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), world);
        var b = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), world);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), world);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), world);
        float minX = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X));
        float maxX = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
        float minY = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y));
        float maxY = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        return new RectangleF(minX, m_ScreenHeight - maxY, maxX - minX, maxY - minY);
    }

    /// <summary>Scale, then rotation, then translation; most UI objects are not turned, and then two products are saved.</summary>
    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var scale = t.LocalScale;
        var rotation = t.LocalRotation;
        var position = t.LocalPosition;
        if (rotation.IsIdentity)
        {
            var m = Matrix4x4.CreateScale(scale);
            m.Translation = position;
            return m;
        }
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>The topmost graphic under a screen point (pixels, y up), as drawn in the last pass.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        float yDown = Screen.Height - screenPoint.Y;
        for (int i = m_HitCount - 1; i >= 0; i--)
        {
            ref readonly var hit = ref m_Hits[i];
            if (hit.Graphic.IsDestroyed || !hit.Graphic.IsActiveAndEnabled || !hit.Graphic.RaycastTarget)
                continue;
            if (hit.Clip is { } c && !(screenPoint.X >= c.Left && screenPoint.X <= c.Right && yDown >= c.Top && yDown <= c.Bottom))
                continue;
            if (!Matrix4x4.Invert(hit.World, out var inv))
                continue;
            var local = Vector3.Transform(new Vector3(screenPoint, 0), inv);
            if (hit.Graphic.RectTransform.Rect.Contains(new Vector2(local.X, local.Y)))
                return hit.Graphic;
        }
        return null;
    }
}
