using Engine;
using GamePlugin;

namespace Launcher;

/// <summary>Screen operations: the cameras' horizontal view on phones, and the desktop window's size.</summary>
public static class PlatformUtil
{
    private const float WideAspect = 1.7777778f;
    private const float DegToRad = 0.017453292f;
    private const float RadToDeg = 57.29578f;
    private const string BaseFovKey = "Fov";

#pragma warning disable CS0649 // the window-size watch has no recorder of the old size on this platform
    private static int s_OldScreen_Width = 0;
    private static int s_OldScreen_Height = 0;
#pragma warning restore CS0649
    /// <summary>Not read by the system.</summary>
    public static float s_CamPreY = 1;
    /// <summary>Not read by the system.</summary>
    public static float s_CamPreOffY = 0;

    /// <summary>Fits every camera to the screen (<see cref="AutoFitHorizontalFOV"/>).</summary>
    public static void AutoFitMobileScreenResolution() => AutoFitHorizontalFOV();

    /// <summary>
    /// Keeps every camera's horizontal view: below 16:9 its vertical field of view widens so that it sees as much
    /// sideways as its base value shows at 16:9; at 16:9 and wider the base stands. The base is the field of view
    /// that a camera had when the fit first met it, kept under "Fov" on its object, so fits never accumulate.
    /// The camera on "fullCamera" keeps whatever it has.
    /// </summary>
    public static void AutoFitHorizontalFOV()
    {
        float aspect = (float)Screen.Width / Screen.Height;
        // The list is fetched anew at each step: a fit may enable or disable cameras.
        for (int i = 0; i < Camera.AllCamerasCount; i++)
        {
            var camera = Camera.AllCameras[i];
            if (!camera)
                continue;
            var data = camera.Owner.GetOrAddComponent<DataComponent>();
            if (data.GetObject(BaseFovKey) == null)
                data.AddObject(BaseFovKey, camera.FieldOfView);
            float baseFov = (float)data.GetObject(BaseFovKey)!;
            if (camera.Owner.Name == "fullCamera")
                continue;
            camera.FieldOfView = aspect < WideAspect ? WidenedFov(baseFov, aspect) : baseFov;
        }
    }

    private static float WidenedFov(float baseFov, float aspect)
    {
        float halfRadians = baseFov * DegToRad * 0.5f;
        float widened = MathF.Tan(halfRadians) * WideAspect / aspect;
        return 2f * MathF.Atan(widened) * RadToDeg;
    }

    /// <summary>The largest size of aspect <paramref name="dasp"/> within w × h (kept within 0.001 of it), refresh rate 0.</summary>
    public static Resolution GetFixfitResolution(int w, int h, float dasp)
    {
        float a = (float)w / h;
        if (MathF.Abs(a - dasp) >= 0.001f)
        {
            if (a < dasp)
                h = (int)MathF.Floor(w / dasp + 0.001f);
            else if (a > dasp)
                w = (int)MathF.Floor(h * dasp + 0.001f);
        }
        return new Resolution(w, h, 0);
    }

    /// <summary>The window-size watch: logs a change of the window's size outside full screen.</summary>
    public static void AutoFitWinScreenResolution()
    {
        if (Screen.FullScreen)
            return;
        if (Math.Abs(Screen.Width - s_OldScreen_Width) <= 7 && Math.Abs(Screen.Height - s_OldScreen_Height) <= 7)
            return;
        Log.Info("PlatformUtil.AutoFitWinScreenResolution WindowsSize Change: " + s_OldScreen_Width + " X " + s_OldScreen_Height);
    }

    /// <summary>Sets the window's resolution; nothing on this platform.</summary>
    public static void FixScreenResolution(Resolution v) => _ = v;

    /// <summary>Flashes the window; nothing on this platform.</summary>
    public static void FlashWindowEx()
    {
    }
}
