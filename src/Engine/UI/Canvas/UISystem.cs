/*
 * Turns the canvas trees of one world into draw batches and pointer targets. Update sorts the root
 * canvases, recycles the previous batches and calls Walk on each root; Walk settles an object's
 * layout, passes its graphic to EmitGraphic, then descends into the children with the accumulated
 * matrix, alpha, raycast flag and clip. EmitGraphic records a hit target and hands the mesh to
 * Emit, which appends it to the open batch or starts another. Raycast later reads the recorded
 * hits, so its answers reflect the layout of the last completed walk rather than changes made
 * since.
 */
using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI of one world: the registered canvases, the per-frame UI pass (hooked into the world's layout stage)
/// and the event system (hooked into the start of the frame). The pass walks each root canvas's tree once:
/// it resolves anchors, runs size fitters and layout groups, rebuilds graphics that need it, and writes their
/// meshes into the draw list in screen pixels with canvas-group alpha, tints and mask clipping applied.
/// </summary>
internal sealed class UISystem
{
    private static UISystem? s_Current;

    private readonly World m_World;
    private readonly List<Canvas> m_Registered = new();
    private readonly List<Canvas> m_Sorted = new();
    /// <summary>
    /// Batches from the previous pass, kept for reuse together with their vertex arrays. A caller
    /// holding on to a batch will see its contents overwritten by a later pass.
    /// </summary>
    private readonly List<DrawBatch> m_Pool = new();
    private readonly List<HitTarget> m_Hits = new();
    /// <summary>
    /// The batch Emit may still append to; null forces the next mesh to open a new one.
    /// </summary>
    private DrawBatch? m_Batch;
    private float m_ScreenHeight;
    private bool m_Updating;

    /// <summary>A graphic the pointer can hit, as drawn in the last pass.</summary>
    internal readonly record struct HitTarget(Graphic Graphic, Matrix4x4 World, RectangleF? Clip);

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

    /// <summary>Pointer targets of the last pass, in drawing order (last is topmost).</summary>
    internal IReadOnlyList<HitTarget> Hits => m_Hits;

    public void Register(Canvas c)
    {
        if (!m_Registered.Contains(c))
            m_Registered.Add(c);
    }

    public void Unregister(Canvas c) => m_Registered.Remove(c);

    /// <summary>The UI pass.</summary>
    public void Update()
    {
        // A nested call, such as LayoutAllNow from a graphic's rebuild, returns at once, because
        // restarting would clear the lists the outer pass is still filling.
        if (m_Updating)
            return;
        m_Updating = true;
        try
        {
            float w = Screen.Width, h = Screen.Height;
            m_ScreenHeight = h;
            m_Registered.RemoveAll(c => c.IsDestroyed);
            m_Sorted.Clear();
            foreach (var c in m_Registered)
                if (c.IsActiveAndEnabled && c.IsRootCanvas)
                    m_Sorted.Add(c);
            // Stable: equal sort orders keep the order the canvases were enabled in.
            var ordered = m_Sorted.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
            m_Sorted.Clear();
            m_Sorted.AddRange(ordered);
            // Nested canvases are listed but not walked separately: the walk of their root reaches
            // them, so their own sort order does not affect drawing.
            foreach (var c in m_Registered)
                if (c.IsActiveAndEnabled && !m_Sorted.Contains(c))
                    m_Sorted.Add(c);

            foreach (var b in DrawList.Batches)
                m_Pool.Add(b);
            DrawList.Batches.Clear();
            m_Hits.Clear();
            // The open batch has just gone into the pool, so appending to it would corrupt a batch
            // that may be handed out again.
            m_Batch = null;
            foreach (var canvas in ordered)
            {
                World.Guard(() => canvas.DriveFromScreen(w, h));
                var parentWorld = canvas.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
                Walk(canvas.Transform, parentWorld, 1f, true, null, isRoot: true);
                // Closes the batch so that none spans two canvases.
                m_Batch = null;
            }
        }
        finally
        {
            m_Updating = false;
        }
    }

    /// <summary>
    /// Depth first, parent before children and siblings in list order, which makes the hierarchy
    /// order the drawing order. Alpha, blocks and clip are by-value parameters, so changes made for
    /// one subtree never leak into its siblings.
    /// </summary>
    private void Walk(Transform t, Matrix4x4 parentWorld, float alpha, bool blocks, RectangleF? clip, bool isRoot)
    {
        var o = t.Owner;
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        var rt = t as RectTransform;
        // The root is skipped because DriveFromScreen has already placed it.
        if (rt != null && !isRoot)
            rt.ResolveAnchors();

        // The walk only enters objects active in the hierarchy, so a component's own flag decides.
        Graphic? graphic = null;
        bool mask = false;
        var comps = o.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SizeToContent f when f.Enabled && !f.IsDestroyed && rt != null:
                    World.Guard(f.Fit);
                    break;
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    // A group of 0.5 under an inherited 0.8 gives 0.4, or 0.5 when it ignores its
                    // parents. The graphic is emitted after this loop, so a group affects its own
                    // object's graphic whatever the component order.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case Graphic gr when graphic == null && gr.Enabled && !gr.IsDestroyed:
                    graphic = gr;
                    break;
                case RectMask m when m.Enabled && !m.IsDestroyed:
                    mask = true;
                    break;
            }
        }
        // A separate loop, so that layout groups arrange after the size fitters on the same object
        // have run, and before the children are walked with their new placement.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup lg && lg.Enabled && !lg.IsDestroyed && rt != null)
                World.Guard(lg.Arrange);

        // Built only after layout, which may have moved or resized things. Vectors are rows here,
        // so the local matrix comes first and the parent's second.
        var world = LocalMatrix(t) * parentWorld;
        if (graphic != null)
            EmitGraphic(graphic, world, alpha, blocks, clip);
        if (mask && rt != null)
        {
            // The object's own graphic is already emitted, so a mask clips only what lies below
            // it. The clip is an axis-aligned rectangle: a rotated mask clips to its bounding box,
            // and nested masks to their intersection.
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
        // Recorded before the mesh and alpha checks below, so a fully transparent or empty graphic
        // can still be hit.
        if (g.RaycastTarget && blocks)
            m_Hits.Add(new HitTarget(g, world, graphicClip));
        var mesh = g.MeshList;
        if (mesh.Count == 0)
            return;
        var tint = g.Tint;
        float tr = tint.R, tg = tint.G, tb = tint.B, ta = tint.A * alpha;
        if (ta <= 0f)
            return;
        bool plain = tr == 1f && tg == 1f && tb == 1f && ta == 1f;
        if (g is Text && world.M12 == 0 && world.M21 == 0 && MathF.Abs(world.M11) == 1f && MathF.Abs(world.M22) == 1f)
        {
            // An unscaled, unturned text lands on whole pixels.
            world.M41 = MathF.Round(world.M41);
            // Only this copy of the matrix is rounded; the hit target keeps the exact position.
            world.M42 = MathF.Round(world.M42);
        }
        if (g is Text { PageRuns: { } runs })
        {
            // Effects that keep the vertex count keep the runs; each run draws with its own page.
            for (int r = 0; r < runs.Count; r++)
            {
                // A run ends where the next starts: starts 0 and 120 in a mesh of 300 vertices
                // give 0 to 120 and 120 to 300.
                int end = r + 1 < runs.Count ? runs[r + 1].Start : mesh.Count;
                Emit(mesh, runs[r].Start, end, runs[r].Atlas, graphicClip, world, plain, tr, tg, tb, ta);
            }
            return;
        }
        Emit(mesh, 0, mesh.Count, g.MainTexture, graphicClip, world, plain, tr, tg, tb, ta);
    }

    private void Emit(List<UIVertex> mesh, int start, int end, Texture? tex, RectangleF? graphicClip, Matrix4x4 world,
        bool plain, float tr, float tg, float tb, float ta)
    {
        var batch = m_Batch;
        // Only consecutive meshes with the same texture and clip share a batch. Merging with an
        // earlier one would save a batch but break the back-to-front order.
        if (batch == null || !ReferenceEquals(batch.Texture, tex) || batch.Clip != graphicClip)
        {
            batch = TakeBatch();
            batch.Texture = tex;
            batch.Clip = graphicClip;
            DrawList.Batches.Add(batch);
            m_Batch = batch;
        }
        int need = batch.VertexCount + end - start;
        // At least doubles the array to keep regrowth rare: length 100 with 106 needed becomes
        // 200.
        if (batch.Vertices.Length < need)
            Array.Resize(ref batch.Vertices, Math.Max(need, batch.Vertices.Length * 2));
        var src = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh)[start..end];
        var dst = batch.Vertices.AsSpan(batch.VertexCount, src.Length);
        // Works on a copy, so the graphic's mesh stays in local space and can be emitted again
        // next pass without a rebuild.
        src.CopyTo(dst);
        int n = batch.VertexCount + src.Length;
        float h = m_ScreenHeight;
        for (int i = 0; i < dst.Length; i++)
        {
            ref var v = ref dst[i];
            var p = Vector3.Transform(v.Position, world);
            // Flips from y up to y down: on a screen 1080 high, y 1000 becomes 80.
            v.Position = new Vector3(p.X, h - p.Y, p.Z);
            if (!plain)
            {
                var c = v.Color;
                // Adding 0.5 before the cast rounds to nearest: 255 at a tint of 0.5 becomes 128,
                // not 127.
                v.Color = new Color32((byte)(c.R * tr + 0.5f), (byte)(c.G * tg + 0.5f), (byte)(c.B * tb + 0.5f), (byte)(c.A * ta + 0.5f));
            }
        }
        batch.VertexCount = n;
    }

    private DrawBatch TakeBatch()
    {
        DrawBatch b;
        if (m_Pool.Count > 0)
        {
            b = m_Pool[^1];
            m_Pool.RemoveAt(m_Pool.Count - 1);
        }
        else
        {
            b = new DrawBatch();
        }
        // The vertex array is kept for its capacity and still holds old data, so only the first
        // VertexCount entries are valid.
        b.VertexCount = 0;
        b.Texture = null;
        b.Clip = null;
        return b;
    }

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

    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>The topmost graphic under a screen point (pixels, y up), as drawn in the last pass.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // The clip rectangles are y down while the hit matrices are y up, so the flipped value
        // serves the clip test alone.
        float yDown = Screen.Height - screenPoint.Y;
        for (int i = m_Hits.Count - 1; i >= 0; i--)
        {
            var hit = m_Hits[i];
            // Checked again because the graphic may have been destroyed, disabled or made
            // untouchable since the pass recorded it.
            if (hit.Graphic.IsDestroyed || !hit.Graphic.IsActiveAndEnabled || !hit.Graphic.RaycastTarget)
                continue;
            if (hit.Clip is { } c && !(screenPoint.X >= c.Left && screenPoint.X <= c.Right && yDown >= c.Top && yDown <= c.Bottom))
                continue;
            // A matrix without an inverse, such as one with a zero scale, cannot map the point
            // back into local space, so the graphic is passed over.
            if (!Matrix4x4.Invert(hit.World, out var inv))
                continue;
            var local = Vector3.Transform(new Vector3(screenPoint, 0), inv);
            if (hit.Graphic.RectTransform.Rect.Contains(new Vector2(local.X, local.Y)))
                return hit.Graphic;
        }
        return null;
    }
}
