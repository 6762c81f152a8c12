using System.Numerics;

namespace Engine;

/// <summary>How the hardware cursor is drawn: by the platform where it can, or always by the engine.</summary>
public enum CursorMode
{
    /// <summary>The platform draws the cursor where it can.</summary>
    Auto = 0,
    /// <summary>The engine always draws the cursor.</summary>
    ForceSoftware = 1,
}

/// <summary>
/// The mouse cursor's look: a texture with a hotspot, or the system cursor when no texture is set. Hosts that
/// cannot change the cursor keep the request only.
/// </summary>
public static class Cursor
{
    private sealed class State
    {
        public Texture? Texture;
        public Vector2 Hotspot;
        public CursorMode Mode;
        public int Changes;
    }

    private static readonly WorldLocal<State> s_State = new(_ => new State());

    /// <summary>The cursor texture; null for the system cursor.</summary>
    public static Texture? Texture => s_State.CurrentIfAny?.Texture;

    /// <summary>The point of the texture that is the pointer's position, in pixels from its top left.</summary>
    public static Vector2 Hotspot => s_State.CurrentIfAny?.Hotspot ?? Vector2.Zero;

    /// <summary>The mode of the last request.</summary>
    public static CursorMode Mode => s_State.CurrentIfAny?.Mode ?? CursorMode.Auto;

    /// <summary>How many times the cursor was set since the host started.</summary>
    public static int ChangeCount => s_State.CurrentIfAny?.Changes ?? 0;

    /// <summary>Sets the cursor texture with its hotspot, or the system cursor for a null texture.</summary>
    public static void UseCursorImage(Texture? texture, Vector2 hotspot, CursorMode mode)
    {
        var s = s_State.Current;
        s.Texture = texture;
        s.Hotspot = hotspot;
        s.Mode = mode;
        s.Changes++;
    }
}
