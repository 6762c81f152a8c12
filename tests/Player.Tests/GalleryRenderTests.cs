using System.Numerics;
using ContentTools;
using Engine;
using Engine.Desktop;
using Player.Gallery;
using TestSupport;

namespace Player.Tests;

/// <summary>The gallery's bundle, built once for the class from the sample template.</summary>
public sealed class GalleryBundle : IDisposable
{
    public GalleryBundle()
    {
        var repo = SampleBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the tests run outside the repository");
        Folder = new TempFolder("gallery");
        File = GalleryBuilder.Build(repo, Folder.Combine(GalleryBuilder.BundleFileName));
    }

    public TempFolder Folder { get; }
    public string File { get; }

    public void Dispose() => Folder.Dispose();
}

/// <summary>
/// The component gallery in a window of this process: every page opens, and the drawn scene follows the
/// components (sprite-sheet cells, a billboard facing a turned camera, the carousel's slides), read back from
/// screenshots taken at chosen frames.
/// </summary>
public sealed class GalleryRenderTests(GalleryBundle bundle) : IClassFixture<GalleryBundle>
{
    private const int Width = 1280, Height = 720;

    /// <summary>Runs the gallery on a page; <paramref name="onFrame"/> sees each drawn frame and says whether to go on.</summary>
    private void RunGallery(TempFolder temp, int page, Func<int, GalleryPages, bool> onFrame, List<(string, LogType)>? log = null)
    {
        var settings = new AppSettings { ScreenWidth = Width, ScreenHeight = Height, PersistentDataPath = temp.Combine("persistent") };
        settings.Extra[DesktopFonts.CacheSettingKey] = temp.Combine("fonts");
        LogHandler? handler = log == null ? null : (message, _, type) => { lock (log) log.Add((message, type)); };
        try
        {
            using var host = new DesktopHost(settings) { MaxFrames = 2000 };
            // A new host starts the log's subscribers afresh.
            if (handler != null)
                Log.MessageReceived += handler;
            var pages = GalleryScene.Build(bundle.File, page) ?? throw new InvalidOperationException("the bundle holds no gallery");
            host.FrameDrawn = frame =>
            {
                if (!onFrame(frame, pages))
                    host.Quit();
            };
            host.Run();
        }
        finally
        {
            if (handler != null)
                Log.MessageReceived -= handler;
        }
    }

    private static int Page(string name, GalleryPages pages) =>
        Array.FindIndex(pages.Pages, p => p != null && p.Name == name) is var i and >= 0 ? i : throw new InvalidOperationException("no page " + name);

    private static int PageIndex(string name)
    {
        // Page numbers as the gallery's template lists them.
        string[] order = ["PagedList", "Carousel", "Accordion", "Buttons", "Texts", "ArcText", "Outline", "Animations", "FlipBooks", "Billboards", "DeviceSize", "Delayed", "Diagnostics"];
        return Array.IndexOf(order, name);
    }

    /// <summary>A scene object's place on the screenshot (pixels from the top left).</summary>
    private static (int X, int Y) OnScreen(Vector3 world)
    {
        var p = Camera.Main!.ProjectToScreen(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(Height - p.Y));
    }

    private static SceneObject Find(GalleryPages pages, string page, string path) =>
        pages.Pages[Page(page, pages)]!.Transform.Find(path)!.Owner;

    [XvfbFact]
    public async Task Every_page_opens_with_its_caption_and_draws_without_an_error()
    {
        using var temp = new TempFolder("gallery");
        using var display = await XvfbDisplay.StartForThisProcessAsync(Width, Height);
        var log = new List<(string Message, LogType Type)>();
        var shots = new List<string>();
        int count = 0;
        RunGallery(temp, 0, (frame, pages) =>
        {
            count = pages.PageCount;
            // Each page is drawn for a few frames, then photographed, then the next is shown.
            if (frame % 6 != 5)
                return true;
            var shot = temp.Combine($"page{pages.Current + 1:00}.png");
            DesktopHost.SaveScreenshot(shot);
            shots.Add(shot);
            if (pages.Current == pages.PageCount - 1)
                return false;
            pages.Show(pages.Current + 1);
            return true;
        }, log);

        Assert.Equal(13, count);
        Assert.Equal(count, shots.Count);
        for (int i = 1; i <= count; i++)
            Assert.Contains(log, l => l.Message.StartsWith($"Gallery page {i}/{count}: "));
        Assert.DoesNotContain(log, l => l.Type is LogType.Error or LogType.Exception or LogType.Assert);
        var pictures = shots.Select(PngImage.Load).ToList();
        for (int i = 0; i < pictures.Count; i++)
        {
            // The page bar's caption has text, and the page below it draws something of its own.
            Assert.True(Differing(pictures[i], new(100, 60, 900, 24), pictures[i][90, 70]) > 200, $"page {i + 1} has a caption");
            if (i > 0)
                Assert.True(Differing(pictures[i], pictures[i - 1], new(0, 100, Width, Height - 130)) > 2000, $"page {i + 1} differs from page {i}");
        }
    }

    [XvfbFact]
    public async Task A_sprite_sheet_shows_a_different_cell_once_its_material_offset_has_moved()
    {
        using var temp = new TempFolder("gallery");
        using var display = await XvfbDisplay.StartForThisProcessAsync(Width, Height);
        var (first, second) = (temp.Combine("a.png"), temp.Combine("b.png"));
        Vector2 offset = default;
        (int X, int Y) sample = default;
        bool done = false;
        RunGallery(temp, PageIndex("Animations"), (frame, pages) =>
        {
            var sheet = Find(pages, "Animations", "Sheet");
            var material = sheet.GetComponent<MeshDrawer>()!.SharedMaterial!;
            if (frame == 3)
            {
                offset = material.MainTextureOffset;
                // Left of the cell's digit, inside its coloured face.
                sample = OnScreen(sheet.Transform.TransformPoint(new Vector3(-0.3f, 0.1f, 0)));
                DesktopHost.SaveScreenshot(first);
            }
            else if (frame > 3 && material.MainTextureOffset != offset)
            {
                DesktopHost.SaveScreenshot(second);
                done = true;
                return false;
            }
            return true;
        });

        Assert.True(done, "the sprite sheet stepped");
        var (a, b) = (PngImage.Load(first)[sample.X, sample.Y], PngImage.Load(second)[sample.X, sample.Y]);
        int cellA = Cell(a), cellB = Cell(b);
        Assert.True(cellA >= 0 && cellB >= 0, $"both frames show a cell's colour: {a}, {b}");
        Assert.NotEqual(cellA, cellB);
    }

    [XvfbFact]
    public async Task A_billboard_keeps_facing_the_camera_when_the_camera_turns_and_a_plain_card_does_not()
    {
        using var temp = new TempFolder("gallery");
        using var display = await XvfbDisplay.StartForThisProcessAsync(Width, Height);
        var (before, after) = (temp.Combine("a.png"), temp.Combine("b.png"));
        (int X, int Y) facingBefore = default, plainBefore = default, facingAfter = default, plainAfter = default;
        RunGallery(temp, PageIndex("Billboards"), (frame, pages) =>
        {
            var facing = Find(pages, "Billboards", "Facing").Transform;
            var plain = Find(pages, "Billboards", "Plain").Transform;
            if (frame == 3)
            {
                (facingBefore, plainBefore) = (OnScreen(facing.Position), OnScreen(plain.Position));
                DesktopHost.SaveScreenshot(before);
                pages.Pages[Page("Billboards", pages)]!.GetComponentInChildren<GalleryCameraTurn>()!.Turn(75f);
            }
            if (frame == 6)
            {
                (facingAfter, plainAfter) = (OnScreen(facing.Position), OnScreen(plain.Position));
                DesktopHost.SaveScreenshot(after);
                return false;
            }
            return true;
        });

        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        // The red square in the middle of each card: square when it faces the camera, narrow when seen from the side.
        Assert.InRange(Aspect(a, facingBefore), 0.93, 1.07);
        Assert.InRange(Aspect(a, plainBefore), 0.93, 1.07);
        Assert.InRange(Aspect(b, facingAfter), 0.93, 1.07);
        Assert.InRange(Aspect(b, plainAfter), 0.2, 0.75);
    }

    [XvfbFact]
    public async Task The_carousel_shows_the_next_slide_after_its_takt()
    {
        using var temp = new TempFolder("gallery");
        using var display = await XvfbDisplay.StartForThisProcessAsync(Width, Height);
        var (first, second) = (temp.Combine("a.png"), temp.Combine("b.png"));
        bool restarted = false, firstTaken = false, secondTaken = false;
        RunGallery(temp, PageIndex("Carousel"), (frame, pages) =>
        {
            var carousel = Find(pages, "Carousel", "UI/Carousel").GetComponent<UICarousel>()!;
            var strip = carousel.content!;
            float width = ((Engine.UI.RectTransform)carousel.Transform).SizeDelta.X;
            // Read from where the strip stands, not from the time: a slow frame on a loaded machine may come late.
            if (!firstTaken)
            {
                if (frame < 3)
                    return true;
                if (strip.LocalPosition.X != 0f)
                {
                    // The first frames took so long that the carousel has stepped already: it starts over.
                    if (!restarted)
                        carousel.StartOver();
                    restarted = true;
                    return true;
                }
                DesktopHost.SaveScreenshot(first);
                firstTaken = true;
            }
            else if (strip.LocalPosition.X <= -width + 0.5f)
            {
                // One slide on, and its move done: the next step comes a takt later.
                DesktopHost.SaveScreenshot(second);
                secondTaken = true;
                return false;
            }
            return true;
        });

        Assert.True(firstTaken && secondTaken, "the carousel stepped by itself");
        // Inside the carousel's left edge, beside the slide's title: the slide's own colour.
        var (a, b) = (PngImage.Load(first)[330, 200], PngImage.Load(second)[330, 200]);
        Assert.True(a.R > 150 && a.G < 100, $"the first slide (red) shows at the start: {a}");
        Assert.True(b.G > 110 && b.R < 100, $"the second slide (green) shows after the takt: {b}");
    }

    // The index of the sprite-sheet cell whose colour a pixel has, or -1.
    private static int Cell((byte R, byte G, byte B, byte A) p)
    {
        var colours = GalleryImages.SheetColors;
        for (int i = 0; i < colours.Length; i++)
            if (Math.Abs(p.R - colours[i].R) <= 12 && Math.Abs(p.G - colours[i].G) <= 12 && Math.Abs(p.B - colours[i].B) <= 12)
                return i;
        return -1;
    }

    // Width over height of the red square at the middle of a card: the runs of red pixels through a screen point.
    private static double Aspect(PngImage png, (int X, int Y) centre)
    {
        bool Card(int x, int y) => x >= 0 && y >= 0 && x < png.Width && y < png.Height && png[x, y] is var p && p.R > 170 && p.G < 120 && p.B < 120;
        Assert.True(Card(centre.X, centre.Y), $"a card's red square shows at {centre}");
        int left = centre.X, right = centre.X, top = centre.Y, bottom = centre.Y;
        while (Card(left - 1, centre.Y)) left--;
        while (Card(right + 1, centre.Y)) right++;
        while (Card(centre.X, top - 1)) top--;
        while (Card(centre.X, bottom + 1)) bottom++;
        return (right - left + 1) / (double)(bottom - top + 1);
    }

    private static int Differing(PngImage png, System.Drawing.Rectangle r, (byte R, byte G, byte B, byte A) background)
    {
        int n = 0;
        for (int y = r.Top; y < r.Bottom; y++)
            for (int x = r.Left; x < r.Right; x++)
                if (Math.Abs(png[x, y].R - background.R) + Math.Abs(png[x, y].G - background.G) + Math.Abs(png[x, y].B - background.B) > 90)
                    n++;
        return n;
    }

    private static int Differing(PngImage a, PngImage b, System.Drawing.Rectangle r)
    {
        int n = 0;
        for (int y = r.Top; y < r.Bottom; y++)
            for (int x = r.Left; x < r.Right; x++)
                if (Math.Abs(a[x, y].R - b[x, y].R) + Math.Abs(a[x, y].G - b[x, y].G) + Math.Abs(a[x, y].B - b[x, y].B) > 60)
                    n++;
        return n;
    }
}
