using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads the window's keyboard and mouse into the engine's input state once a frame.</summary>
public static class WindowInput
{
    private static readonly MouseButton[] s_Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>Copies this frame's presses, releases, pointer (y up) and wheel into the state.</summary>
    public static void Poll(InputState state, int screenHeight)
    {
        // Presses come from the window's queue, so a tap shorter than a frame still counts.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            int code = KeyMap.CodeOf(key);
            if (code < 0)
                continue;
            if (Raylib.IsKeyDown(key))
                state.PressKey(code);
            else
                state.TapKey(code);
        }
        foreach (var (key, code) in KeyMap.Keys)
            if (Raylib.IsKeyReleased(key))
                state.ReleaseKey(code);
        var mouse = Raylib.GetMousePosition();
        state.MousePosition = ToEngine(mouse, screenHeight);
        for (int b = 0; b < s_Buttons.Length; b++)
            state.SetMouseButton(b, Raylib.IsMouseButtonDown(s_Buttons[b]));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
            state.ScrollWheel(wheel);
    }

    /// <summary>A window position (origin top left, y down) as the engine's pointer position (origin bottom left, y up).</summary>
    public static Vector2 ToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);
}
