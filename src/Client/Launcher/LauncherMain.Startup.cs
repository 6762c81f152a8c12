using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using GamePlugin;

namespace Launcher;

// Creation and first frame of the launcher, the one-frame full camera, the general delayed call and the fades.
public partial class LauncherMain
{
    private const string LanguageKey = "Language";
    private const string ChineseLanguage = "zh_cn";

    protected override void OnCreated()
    {
        Log.Info("LauncherMain.OnCreated");
        S_Use_Lan_CN = Prefs.GetString(LanguageKey, ChineseLanguage) == ChineseLanguage;
        if (!S_Use_Lan_CN)
        {
            var splash = SceneObject.Find("TopInterfaceCanvas");
            if (splash)
                splash!.SetActive(false);
        }
    }

    protected override void OnFirstFrame()
    {
        s_Instance = this;
        m_FullCarema = SceneObject.Find("fullCamera");
        AutoFitMobileScreenResolution();
        var data = Owner.GetOrAddComponent<DataComponent>();
        data.AddObject("CHANNELID", ChannelConfig.CHANNEL_ID);
        App.SleepTimeout = App.NeverSleep;
        if (USE_REGETHTTP)
            TIMEOUT_CHECKER = 30;
        m_Timer = Clock.Time;
        Log.Info("Application persistentDataPath Path>>> " + App.PersistentDataPath);
        Log.Info("Application dataPath >>> " + App.DataPath + " Time " + m_Timer.ToString(CultureInfo.InvariantCulture));
        if (App.Platform == PlatformKind.IOS)
            InitLoadingUi();
        else
            SetState(LoadState.RefreshBgCamera);
        var mainCanvas = SceneObject.Find("MainCanvas");
        if (mainCanvas)
            m_VersionText = mainCanvas!.Transform.Find("Version")?.Owner.GetComponent<Text>();
    }

    protected override void OnApplicationPaused(bool paused) =>
        Log.Info("LauncherMain.OnApplicationPaused " + (paused ? "True" : "False"));

    /// <summary>Fits every camera's field of view to the screen, then shows the full-screen camera for one frame.</summary>
    public void AutoFitMobileScreenResolution()
    {
        PlatformUtil.AutoFitMobileScreenResolution();
        StartTask(FullCameraActive());
    }

    partial void RefitScreenToCameras() => PlatformUtil.AutoFitMobileScreenResolution();

    private IEnumerator FullCameraActive()
    {
        var fullCamera = m_FullCarema;
        if (fullCamera)
            fullCamera!.SetActive(true);
        yield return null;
        if (fullCamera)
            fullCamera!.SetActive(false);
    }

    /// <summary>Calls <paramref name="call"/> once after <paramref name="delayTime"/> seconds of game time (the next frame for 0.002 s or less).</summary>
    public void DelayCall(float delayTime, Action call) => StartTask(DelayCoroutine(delayTime, call));

    private static IEnumerator DelayCoroutine(float delayTime, Action call)
    {
        if (delayTime <= 0.002f)
            yield return null;
        else
            yield return new WaitSeconds(delayTime);
        call();
    }

    /// <summary>Fades an object's subtree in from transparent over <paramref name="time"/> seconds.</summary>
    public static void SetChildrenFadeIn(SceneObject? obj, float time) => Fade(obj, 0f, 1f, time);

    /// <summary>Fades an object's subtree out from opaque over <paramref name="time"/> seconds.</summary>
    public static void SetChildrenFadeOut(SceneObject? obj, float time) => Fade(obj, 1f, 0f, time);

    private static void Fade(SceneObject? obj, float from, float to, float time)
    {
        if (!obj)
            return;
        var group = obj!.GetOrAddComponent<CanvasGroup>();
        group.Alpha = from;
        Tweens.Fade(group, to, time);
    }

    private void SetLoadingUiShow(bool show) => _ = show;
}
