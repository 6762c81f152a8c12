using System.Numerics;
using Engine;
using Engine.UI;

namespace Player;

/// <summary>Moves the test slider's fill back and forth.</summary>
internal sealed class TestSliderMotion : Behaviour
{
    public RectTransform? Fill;

    /// <summary>The slider's value now, 0 to 1.</summary>
    public static float ValueAt(float seconds) => 0.5f + 0.5f * MathF.Sin(seconds * 2f);

    protected override void OnFrame()
    {
        if (Fill != null)
            Fill.AnchorMax = new Vector2(ValueAt(Clock.Time), 1f);
    }
}

/// <summary>The test button: colours for pointer over and pressed, and a label that counts clicks.</summary>
internal sealed class TestButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public Text? Label;
    private bool m_Over, m_Pressed;

    public int Clicks { get; private set; }

    protected override void OnCreated() => Refresh();

    public void OnPointerEnter(PointerEventData eventData)
    {
        m_Over = true;
        Log.Info("Test button: pointer over");
        Refresh();
    }

    public void OnPointerExit(PointerEventData eventData) { m_Over = false; Refresh(); }
    public void OnPointerDown(PointerEventData eventData) { m_Pressed = true; Refresh(); }
    public void OnPointerUp(PointerEventData eventData) { m_Pressed = false; Refresh(); }

    public void OnPointerClick(PointerEventData eventData)
    {
        Clicks++;
        Log.Info($"Test button clicked ({Clicks})");
        Refresh();
    }

    private void Refresh()
    {
        if (Owner.GetComponent<Image>() is { } image)
            image.Color = m_Pressed ? TestCanvas.ButtonPressedColor : m_Over ? TestCanvas.ButtonHoverColor : TestCanvas.ButtonColor;
        if (Label != null)
            Label.Content = Clicks == 0 ? "点击 Click" : $"点击 Click ×{Clicks}";
    }
}

/// <summary>Logs the Back key, to show that keys reach the game.</summary>
internal sealed class TestBackKey : Behaviour
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Back))
            Log.Info("Test canvas: Back key");
    }
}
