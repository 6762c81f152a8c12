using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An endless horizontal carousel: the strip slides one slide width per step, the slide to be shown is moved next
/// to the strip's new position first, a step follows by itself every takt, and a click reports the number in the
/// current slide's name.
/// </summary>
public class UICarousel : Behaviour, ITapReceiver
{
    /// <summary>The strip that moves; its active children are the slides.</summary>
    public RectTransform? content;

    /// <summary>Page indicators: child k is shown while slide k is shown.</summary>
    public SceneObject? tags;

    /// <summary>Seconds one slide movement takes.</summary>
    public float moveTime = 1f;

    /// <summary>Seconds of game time from any step to the next automatic step.</summary>
    public float taktTime = 5f;

    /// <summary>Receives the number read from the current slide's name on a click; may be empty.</summary>
    public Action<int>? onClick;

    /// <summary>Optional button that steps forward.</summary>
    public Button? nextBtn;

    /// <summary>Optional button that steps back.</summary>
    public Button? lastBtn;

    [NonSerialized] private readonly List<RectTransform> nodes = new();
    [NonSerialized] private float width;
    [NonSerialized] private int curIndex;

    protected override void OnEnabled() => StartOver();

    /// <summary>The enabling step: builds the slide list anew, binds the buttons and starts at position 0.</summary>
    public void StartOver()
    {
        if (!Owner.ActiveInHierarchy)
            return;
        width = Transform is RectTransform own ? own.SizeDelta.X : 0f;
        nodes.Clear();
        // Without a strip there are no slides: the carousel stays idle.
        if (content is { } strip && strip)
        {
            foreach (var child in strip.Children)
            {
                if (!child.Owner.ActiveSelf || child is not RectTransform slide)
                    continue;
                slide.LocalPosition = new Vector3(width * nodes.Count, 0f, 0f);
                nodes.Add(slide);
            }
        }
        if (nodes.Count == 0)
            return;
        SetIndex(0);
        if (nextBtn is { } next && next)
        {
            next.OnClick.RemoveAllListeners();
            next.OnClick.AddListener(Next);
        }
        if (lastBtn is { } last && last)
        {
            last.OnClick.RemoveAllListeners();
            last.OnClick.AddListener(Last);
        }
    }

    /// <summary>One step forward.</summary>
    public void Next() => SetIndex(curIndex + 1);

    /// <summary>One step back.</summary>
    public void Last() => SetIndex(curIndex - 1);

    private void SetIndex(int index)
    {
        if (content is { } strip && strip)
            Tweens.Kill(strip);
        CancelCallLater();
        if (nodes.Count == 0 || content is not { } target || !target)
            return;
        Tweens.MoveLocalX(target, -width * index, moveTime);
        int k = SlideAt(index);
        nodes[k].LocalPosition = new Vector3(width * index, 0f, 0f);
        curIndex = index;
        if (tags is { } indicators && indicators)
        {
            var marks = indicators.Transform;
            foreach (var mark in marks.Children)
                mark.Owner.SetActive(false);
            if (k < marks.ChildCount)
                marks.GetChild(k).Owner.SetActive(true);
        }
        CallLater(nameof(Next), taktTime);
    }

    private int SlideAt(int position) => Math.Abs(position % nodes.Count);

    /// <summary>Reports the number in the current slide's name (0 when it is none).</summary>
    public void OnTap(PointerEvent eventData)
    {
        if (nodes.Count == 0)
            return;
        var name = nodes[SlideAt(curIndex)].Owner.Name;
        if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            number = 0;
        onClick?.Invoke(number);
    }
}
