using System.Numerics;

namespace Engine;

/// <summary>Key codes the engine knows by number (the Back key is Escape's code).</summary>
public static class GameKeys
{
    public const int Back = 27;
    public const int Escape = 27;
    public const int Space = 32;
    public const int Return = 13;
    public const int Q = 113;
    public const int UpArrow = 273;
    public const int DownArrow = 274;
    public const int RightArrow = 275;
    public const int LeftArrow = 276;
}

/// <summary>The state of keys and pointer for one frame; the host writes it, the game reads it through <see cref="Input"/>.</summary>
public sealed class InputState
{
    private readonly HashSet<int> m_Held = new();
    private readonly HashSet<int> m_Down = new();
    private readonly HashSet<int> m_Up = new();
    private readonly HashSet<int> m_NextDown = new();
    private readonly HashSet<int> m_NextUp = new();
    private readonly bool[] m_Buttons = new bool[3];
    private readonly bool[] m_ButtonsDown = new bool[3];
    private readonly bool[] m_ButtonsUp = new bool[3];
    private readonly bool[] m_NextButtons = new bool[3];

    /// <summary>Mouse position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel movement of this frame.</summary>
    public float Wheel { get; private set; }
    private float m_NextWheel;

    /// <summary>Presses a key; seen as down from the next frame.</summary>
    public void PressKey(int code) { m_NextDown.Add(code); }

    /// <summary>Releases a key; seen as up from the next frame.</summary>
    public void ReleaseKey(int code) { m_NextUp.Add(code); }

    /// <summary>Presses and releases a key within one frame (a tap).</summary>
    public void TapKey(int code) { m_NextDown.Add(code); m_NextUp.Add(code); }

    public void SetMouseButton(int button, bool held) => m_NextButtons[button] = held;

    public void ScrollWheel(float amount) => m_NextWheel += amount;

    public bool GetKey(int code) => m_Held.Contains(code) || m_Down.Contains(code);
    public bool GetKeyDown(int code) => m_Down.Contains(code);
    public bool GetKeyUp(int code) => m_Up.Contains(code);
    public bool GetMouseButton(int b) => m_Buttons[b];
    public bool GetMouseButtonDown(int b) => m_ButtonsDown[b];
    public bool GetMouseButtonUp(int b) => m_ButtonsUp[b];

    /// <summary>Makes what was pressed since the last frame this frame's state.</summary>
    internal void BeginFrame()
    {
        m_Down.Clear();
        m_Up.Clear();
        foreach (var k in m_NextDown)
        {
            if (!m_Held.Contains(k))
                m_Down.Add(k);
            m_Held.Add(k);
        }
        foreach (var k in m_NextUp)
        {
            m_Up.Add(k);
            m_Held.Remove(k);
        }
        m_NextDown.Clear();
        m_NextUp.Clear();
        for (int i = 0; i < 3; i++)
        {
            m_ButtonsDown[i] = m_NextButtons[i] && !m_Buttons[i];
            m_ButtonsUp[i] = !m_NextButtons[i] && m_Buttons[i];
            m_Buttons[i] = m_NextButtons[i];
        }
        Wheel = m_NextWheel;
        m_NextWheel = 0f;
    }
}

/// <summary>Keys, mouse buttons, pointer position and wheel for the current frame.</summary>
public static class Input
{
    internal static InputState State { get; set; } = new();

    public static bool GetKey(int code) => State.GetKey(code);
    public static bool GetKeyDown(int code) => State.GetKeyDown(code);
    public static bool GetKeyUp(int code) => State.GetKeyUp(code);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static float MouseWheel => State.Wheel;
}
