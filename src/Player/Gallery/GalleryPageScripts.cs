using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GamePlugin;

namespace Player.Gallery;

/// <summary>The game code of the paged list: it asks for the pages and fills each with rows cloned from a template.</summary>
public sealed class GalleryPagedList : Behaviour
{
    public ScrollRectPage? List;
    public SceneObject? RowTemplate;
    public Text? PageLabel;
    public int Entries = 23;
    public int PerPage = 5;

    protected override void OnFirstFrame()
    {
        if (List == null)
            return;
        RowTemplate?.SetActive(false);
        List.onSelectPage = page =>
        {
            if (PageLabel != null)
                PageLabel.Content = $"Page {page + 1} of {List.pageCount}";
        };
        List.Init(Entries, PerPage, CreateRows);
    }

    private void CreateRows(int page)
    {
        if (List?.Content is not { } content || RowTemplate == null)
            return;
        int first = page * PerPage;
        for (int i = first; i < Math.Min(Entries, first + PerPage); i++)
        {
            var row = SceneObject.Instantiate(RowTemplate, content);
            row.Name = "row_" + i;
            if (row.GetComponentInChildren<Text>(true) is { } text)
                text.Content = $"Entry {i + 1} of {Entries}";
            row.SetActive(true);
        }
    }
}

/// <summary>Shows which slide of the carousel was clicked.</summary>
public sealed class GalleryCarouselClicks : Behaviour
{
    public UICarousel? Carousel;
    public Text? Label;

    protected override void OnFirstFrame()
    {
        if (Carousel != null)
            Carousel.onClick = n => { if (Label != null) Label.Content = $"Clicked slide {n}"; };
    }
}

/// <summary>The button page's game code: pointer enter and leave callbacks, a switch for a button's disabled look, an invisible hit area.</summary>
public sealed class GalleryButtons : Behaviour
{
    public Text? Status;
    public ButtonForEnterLeaveCallback? Hover;
    public Button? Switch;
    public Button? Switched;
    public Button? Hidden;

    protected override void OnFirstFrame()
    {
        if (Hover != null)
        {
            Hover.m_enterCallback = () => Say("The pointer entered the callback button");
            Hover.m_exitCallback = () => Say("The pointer left the callback button");
            Hover.OnClick.AddListener(() => Say("Callback button clicked"));
        }
        Switch?.OnClick.AddListener(() =>
        {
            if (Switched == null)
                return;
            Switched.Interactable = !Switched.Interactable;
            Say(Switched.Interactable ? "The button is enabled again" : "The button is disabled: it shows its disabled sprite");
        });
        Switched?.OnClick.AddListener(() => Say("Enabled button clicked"));
        Hidden?.OnClick.AddListener(() => Say("The invisible hit area was clicked"));
    }

    private void Say(string line)
    {
        if (Status != null)
            Status.Content = line;
    }
}

/// <summary>
/// The text page's game code: one button shows the next text in a fresh speech bubble (the background fits its
/// text as the bubble starts), another adds to the number shown in sprite digits.
/// </summary>
public sealed class GalleryTexts : Behaviour
{
    public SceneObject? Bubble;
    public Button? ChangeText;
    public ImageText? Digits;
    public Button? AddNumber;
    public string[] Texts = [];

    [NonSerialized] private int m_Text;
    [NonSerialized] private int m_Number = 2027;
    [NonSerialized] private SceneObject? m_Shown;

    protected override void OnFirstFrame()
    {
        Bubble?.SetActive(false);
        ShowBubble();
        ChangeText?.OnClick.AddListener(() =>
        {
            if (Texts.Length == 0)
                return;
            m_Text = (m_Text + 1) % Texts.Length;
            ShowBubble();
        });
        AddNumber?.OnClick.AddListener(() =>
        {
            m_Number += 7;
            Digits?.SetText(m_Number.ToString(CultureInfo.InvariantCulture));
        });
    }

    private void ShowBubble()
    {
        if (Bubble == null || Texts.Length == 0)
            return;
        if (m_Shown != null && !m_Shown.IsDestroyed)
            Destroy(m_Shown);
        m_Shown = SceneObject.Instantiate(Bubble, Bubble.Transform.Parent);
        m_Shown.Name = Bubble.Name;
        if (m_Shown.GetComponentInChildren<Text>(true) is { } text)
            text.Content = Texts[m_Text];
        m_Shown.SetActive(true);
    }
}

/// <summary>Changes the texts that carry a mesh effect, so each rebuild shows the effect on the new text.</summary>
public sealed class GalleryTextCycle : Behaviour
{
    public Text?[] Targets = [];
    public string[] Texts = [];
    public Button? Change;
    public TextOutLine? Outline;
    public Button? Widen;

    [NonSerialized] private int m_Index;

    protected override void OnFirstFrame()
    {
        Change?.OnClick.AddListener(() =>
        {
            if (Texts.Length == 0)
                return;
            m_Index = (m_Index + 1) % Texts.Length;
            foreach (var t in Targets)
                if (t != null)
                    t.Content = Texts[m_Index];
        });
        Widen?.OnClick.AddListener(() =>
        {
            if (Outline != null)
                Outline.m_size = Outline.m_size >= 6f ? 1f : Outline.m_size + 1f;
        });
    }
}

/// <summary>Drives a colour animation's colour through the hues, as an animation of the object would.</summary>
public sealed class GalleryColourCycle : Behaviour
{
    public qx.MatColorAni? Target;
    public float SecondsPerCycle = 4f;

    protected override void OnFrame()
    {
        if (Target == null)
            return;
        float h = Clock.Time / SecondsPerCycle % 1f * 6f;
        float x = 1f - MathF.Abs(h % 2f - 1f);
        var (r, g, b) = (int)h switch { 0 => (1f, x, 0f), 1 => (x, 1f, 0f), 2 => (0f, 1f, x), 3 => (0f, x, 1f), 4 => (x, 0f, 1f), _ => (1f, 0f, x) };
        Target._color = new Color(r, g, b, 1f);
    }
}

/// <summary>Keeps a UI label beside a scene object: the label's rectangle follows the object's place on the screen.</summary>
public sealed class GalleryLabel : Behaviour
{
    public Transform? Target;
    public Vector3 Offset = new(0f, -0.8f, 0f);

    protected override void OnLateFrame()
    {
        if (Target == null || Camera.Main is not { } camera || Transform is not RectTransform rt)
            return;
        var p = camera.ProjectToScreen(Target.Position + Offset);
        rt.Position = new Vector3(p.X, p.Y, 0f);
    }
}

/// <summary>
/// Turns the main camera around the page's centre by steps (left and right arrows or buttons) while the page is
/// shown, and puts it back when the page is left.
/// </summary>
public sealed class GalleryCameraTurn : Behaviour
{
    private const int KeyLeft = 276, KeyRight = 275;

    public Button? LeftButton;
    public Button? RightButton;
    public Text? Label;
    public float StepDegrees = 30f;
    public float Distance = 10f;
    public Vector3 Centre = Vector3.Zero;

    [NonSerialized] private float m_Yaw;
    [NonSerialized] private Vector3 m_SavedPosition;
    [NonSerialized] private Quaternion m_SavedRotation;
    [NonSerialized] private Camera? m_Camera;

    /// <summary>The camera's turn around the centre, in degrees (0 looks along +z).</summary>
    public float Yaw => m_Yaw;

    protected override void OnCreated()
    {
        LeftButton?.OnClick.AddListener(() => Turn(-StepDegrees));
        RightButton?.OnClick.AddListener(() => Turn(StepDegrees));
    }

    protected override void OnEnabled()
    {
        m_Camera = Camera.Main;
        if (m_Camera == null)
            return;
        m_SavedPosition = m_Camera.Transform.Position;
        m_SavedRotation = m_Camera.Transform.Rotation;
        Place();
    }

    protected override void OnDisabled()
    {
        if (m_Camera == null || m_Camera.IsDestroyed)
            return;
        m_Camera.Transform.Position = m_SavedPosition;
        m_Camera.Transform.Rotation = m_SavedRotation;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyLeft))
            Turn(-StepDegrees);
        if (Input.GetKeyDown(KeyRight))
            Turn(StepDegrees);
    }

    /// <summary>Turns the camera around the centre by degrees (positive to the right).</summary>
    public void Turn(float degrees)
    {
        m_Yaw = (m_Yaw + degrees) % 360f;
        Place();
    }

    private void Place()
    {
        if (m_Camera == null || m_Camera.IsDestroyed)
            return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_Yaw * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        m_Camera.Transform.Position = Centre - forward * Distance;
        m_Camera.Transform.Rotation = turn;
        if (Label != null)
            Label.Content = $"Camera turned {m_Yaw:0}°";
    }
}

/// <summary>Makes a fresh copy of a hidden template on a click, so components that act once (delayed showing, a flip-book that ends) act again.</summary>
public sealed class GalleryRespawn : Behaviour
{
    public SceneObject? Template;
    public Button? Again;

    [NonSerialized] private SceneObject? m_Copy;

    protected override void OnFirstFrame()
    {
        Template?.SetActive(false);
        Again?.OnClick.AddListener(Spawn);
        Spawn();
    }

    private void Spawn()
    {
        if (Template == null)
            return;
        if (m_Copy != null && !m_Copy.IsDestroyed)
            Destroy(m_Copy);
        m_Copy = SceneObject.Instantiate(Template, Template.Transform.Parent);
        m_Copy.Name = Template.Name + " (copy)";
        m_Copy.SetActive(true);
    }
}

/// <summary>The diagnostics page's button: one log line of each type for the console to list.</summary>
public sealed class GalleryLogButton : Behaviour
{
    public Button? Button;

    [NonSerialized] private int m_Presses;

    protected override void OnFirstFrame() => Button?.OnClick.AddListener(LogLines);

    private void LogLines()
    {
        m_Presses++;
        Log.Info($"Gallery log line {m_Presses}");
        Log.Warning($"Gallery warning {m_Presses}");
        Log.Error($"Gallery error {m_Presses}");
        Log.Assert($"Gallery assert {m_Presses}");
        Log.Exception(new InvalidOperationException($"Gallery exception {m_Presses}"));
    }
}

/// <summary>Shows the screen's aspect ratio, which the device-size placement follows.</summary>
public sealed class GalleryAspectLabel : Behaviour
{
    [NonSerialized] private float m_Shown = -1f;

    protected override void OnFrame()
    {
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 0f;
        if (aspect == m_Shown || GetComponent<Text>() is not { } text)
            return;
        m_Shown = aspect;
        text.Content = $"Aspect {aspect:0.00}:1 ({Screen.Width} x {Screen.Height})";
    }
}

/// <summary>
/// Counts the copies of an object that the preview helper made at the top of the scene (they land exactly on the
/// original), and takes them away when the page is left, so they do not show on other pages.
/// </summary>
public sealed class GalleryCopies : Behaviour
{
    public SceneObject? Original;
    public Text? Label;

    [NonSerialized] private int m_Shown = -1;

    protected override void OnFrame()
    {
        int copies = 0;
        var roots = Runtime.World.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (IsCopy(roots[i]))
                copies++;
        if (copies == m_Shown || Label == null)
            return;
        m_Shown = copies;
        Label.Content = copies == 1 ? "1 copy of the card lies on it" : $"{copies} copies of the card lie on it";
    }

    protected override void OnDisabled()
    {
        var roots = Runtime.World.ActiveScene.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (IsCopy(roots[i]))
                Destroy(roots[i]);
        m_Shown = -1;
    }

    private bool IsCopy(SceneObject o) =>
        Original != null && o != Original && !o.IsDestroyed && o.Name.StartsWith(Original.Name, StringComparison.Ordinal);
}
