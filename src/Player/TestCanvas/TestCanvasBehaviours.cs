using Engine;
using Engine.UI;

namespace Player;

/// <summary>Moves the test slider back and forth, except while the pointer holds it.</summary>
internal sealed class TestSliderMotion : Behaviour
{
    /// <summary>The slider's value at a time, 0 to 1.</summary>
    public static float ValueAt(float seconds) => 0.5f + 0.5f * MathF.Sin(seconds * 2f);

    protected override void OnFrame()
    {
        if (Owner.GetComponent<Slider>() is { IsPointerDown: false } slider)
            slider.Value = ValueAt(Clock.Time);
    }
}

/// <summary>The test button: a label that counts clicks, and a log line when the pointer comes over it.</summary>
internal sealed class TestButton : Button
{
    public Text? Label;

    public int Clicks { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        OnClick.AddListener(Clicked);
        ShowClicks();
    }

    public override void OnHoverStart(PointerEvent eventData)
    {
        base.OnHoverStart(eventData);
        Log.Info("Test button: pointer over");
    }

    private void Clicked()
    {
        Clicks++;
        Log.Info($"Test button clicked ({Clicks})");
        ShowClicks();
    }

    private void ShowClicks()
    {
        if (Label != null)
            Label.Content = Clicks == 0 ? "点击 Click" : $"点击 Click ×{Clicks}";
    }
}

/// <summary>Logs the Back key, the "q" key, the arrows and the wheel, to show that input reaches the game.</summary>
internal sealed class TestInputEcho : Behaviour
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(GameKeys.Back))
            Log.Info("Test canvas: Back key");
        if (Input.GetKeyDown(GameKeys.Q))
            Log.Info("Test canvas: q key");
        if (Input.GetKeyUp(GameKeys.UpArrow))
            Log.Info("Test canvas: up arrow released");
        if (Input.GetKeyUp(GameKeys.DownArrow))
            Log.Info("Test canvas: down arrow released");
        if (Input.MouseWheel != 0f)
            Log.Info(Input.MouseWheel > 0 ? "Test canvas: wheel up" : "Test canvas: wheel down");
    }
}
