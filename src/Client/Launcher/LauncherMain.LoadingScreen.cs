using System.Collections;
using System.Numerics;
using Engine;
using Engine.Bundles;
using Engine.Net;

namespace Launcher;

// The two loading-screen bundles, each read from its downloaded copy when there is one, and the logo carousel.
public partial class LauncherMain
{
    private const string BackgroundBundle = "bgloading.unity3d";
    private const string LoadingUiBundle = "launcherui.unity3d";
    private const float LogoTurnSeconds = 5f;
    private const float LogoFadeSeconds = 0.3f;
    private const float LoadingUiWireDelaySeconds = 0.1f;

    private IEnumerator RefreshBgCamera()
    {
        string url = FileMgr.GetLocalFirstUrl(BackgroundBundle);
        Log.Info("LLLLLLLLLLLLLoad Loading BgCameraFrom Path  " + url);
        var loader = new WebLoader(url);
        try
        {
            yield return loader;
            if (loader.IsDone && string.IsNullOrEmpty(loader.Error))
            {
                Transform? logos;
                try
                {
                    logos = PlaceBackground(loader);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                    SetState(LoadState.RefreshLauncherUi);
                    yield break;
                }
                SetState(LoadState.RefreshLauncherUi);
                ShowRandomLogo(logos);
            }
            else
            {
                SetState(LoadState.RefreshLauncherUi);
            }
        }
        finally
        {
            loader.Dispose();
        }
    }

    // Makes the background under "MainBgSky"/"bg", replacing an earlier copy; returns its "Logos" node.
    private static Transform? PlaceBackground(WebLoader loader)
    {
        var bundle = TakeBundle(loader);
        var instance = InstantiateFirstAsset(bundle);
        instance.SetActive(true);
        instance.Name = "BgLoading";
        bundle.Unload(false);
        var sky = SceneObject.Find("MainBgSky") ?? throw new InvalidOperationException("the scene has no \"MainBgSky\"");
        sky.SetActive(true);
        var bg = sky.Transform.Find("bg") ?? throw new InvalidOperationException("\"MainBgSky\" has no child \"bg\"");
        var earlier = FindDirectChild(bg, "BgLoading");
        if (earlier)
            DestroyNow(earlier!.Owner);
        instance.Transform.SetParent(bg, false);
        instance.Transform.LocalPosition = Vector3.Zero;
        return FindDirectChild(instance.Transform, "Logos");
    }

    private IEnumerator ReLoadLoadingUi()
    {
        var loader = new WebLoader(FileMgr.GetLocalFirstUrl(LoadingUiBundle));
        try
        {
            yield return loader;
            if (loader.IsDone && string.IsNullOrEmpty(loader.Error))
            {
                try
                {
                    PlaceLoadingUi(loader);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                    InitLoadingUi();
                    yield break;
                }
                Tweens.DelayedCall(LoadingUiWireDelaySeconds, InitLoadingUi, ignoreTimeScale: true);
            }
            else
            {
                InitLoadingUi();
            }
        }
        finally
        {
            loader.Dispose();
        }
    }

    private void PlaceLoadingUi(WebLoader loader)
    {
        var bundle = TakeBundle(loader);
        var assets = bundle.LoadAllAssets();
        m_LauncherUi = SceneObject.Find("launcherui");
        // The scene's own copy goes before the bundle's copy is made, so only one tree answers to the name.
        if (m_LauncherUi)
            DestroyNow(m_LauncherUi);
        var instance = AssetBundle.Instantiate(FirstAsset(assets, bundle));
        instance.SetActive(true);
        SetLoadingUiShow(false);
        instance.Name = "launcherui";
        m_LauncherUi = instance;
        bundle.Unload(false);
    }

    private static AssetBundle TakeBundle(WebLoader loader) =>
        loader.AssetBundle ?? throw new InvalidDataException("\"" + loader.Url + "\" is not an asset bundle");

    private static SceneObject InstantiateFirstAsset(AssetBundle bundle) => AssetBundle.Instantiate(FirstAsset(bundle.LoadAllAssets(), bundle));

    private static HostObject FirstAsset(HostObject[] assets, AssetBundle bundle) =>
        assets.Length > 0 ? assets[0] : throw new InvalidDataException("the asset bundle \"" + bundle.Name + "\" holds no assets");

    private static Transform? FindDirectChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
            if (child.Owner.Name == name)
                return child;
        return null;
    }

    /// <summary>One turn of the logo carousel: a random child of <paramref name="logos"/> shows and fades in; the next turn follows 5 s later.</summary>
    public void ShowRandomLogo(Transform? logos)
    {
        if (!logos)
            return;
        int count = logos!.ChildCount;
        int chosen = App.RandomRange(0, count);
        for (int i = 0; i < count; i++)
        {
            var logo = logos.GetChild(i).Owner;
            logo.SetActive(i == chosen);
            if (i == chosen)
                SetChildrenFadeIn(logo, LogoFadeSeconds);
        }
        var carousel = new LogoCarousel(this, logos);
        Tweens.DelayedCall(LogoTurnSeconds, carousel.NextTurn, ignoreTimeScale: true);
    }

    private sealed class LogoCarousel(LauncherMain launcher, Transform logos)
    {
        public void NextTurn()
        {
            if (launcher.state != LoadState.Finished)
                launcher.ShowRandomLogo(logos);
        }
    }
}
