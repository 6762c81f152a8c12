using Engine;
using Engine.UI;

namespace Launcher;

// Wiring of the loading-UI tree: its nodes, fixed texts in the user's language, the alerts' buttons.
public partial class LauncherMain
{
    private bool m_LoadingUiWiringTried;

    private void InitLoadingUi()
    {
        m_LoadingUiWiringTried = true;
        if (!m_LauncherUi)
            m_LauncherUi = SceneObject.Find("launcherui");
        if (!m_LauncherUi)
        {
            Log.Error("LauncherMain.InitLoadingUi: there is no \"launcherui\" to wire; the update does not start");
            return;
        }
        var root = m_LauncherUi!.Transform;
        var loading = root.Find("Loading");
        if (!loading)
        {
            Log.Error("LauncherMain.InitLoadingUi: \"launcherui\" has no \"Loading\"; the update does not start");
            return;
        }
        m_Tip = loading!.Find("TipStr");
        m_Title = loading.Find("Text");
        m_Text_Error = loading.Find("Text_Error");
        m_Slider_Cur = loading.Find("Slider_Cur");
        m_Slider_Total = loading.Find("Slider_Total");
        m_Text_CurProgress = loading.Find("Text_CurProgress");
        m_Text_TotalProgress = loading.Find("Text_TotalProgress");
        m_NetWorkAlert = root.Find("NetWorkAlert");
        m_DownloadAlert = root.Find("DownloadAlert");
        LoadingNodes.SetText(m_Text_TotalProgress, Lan("加载中", "Loading"));
        if (m_NetWorkAlert)
        {
            m_AlertText1 = Required(m_NetWorkAlert!, "Alert");
            m_AlertText2 = Required(m_NetWorkAlert!, "Alert2");
            m_AlertKeepOn = Required(m_NetWorkAlert!, "Keepon");
            m_AlertCancel = Required(m_NetWorkAlert!, "Cancel");
            WireButton(m_AlertKeepOn, OnNetWorkAlertKeepOn);
            WireButton(m_AlertCancel, DropLoadPath);
            m_NetWorkAlert!.Owner.SetActive(false);
            LoadingNodes.SetText(ButtonLabel(m_AlertCancel), Lan("取消", "Cancel"));
            LoadingNodes.SetText(ButtonLabel(m_AlertKeepOn), Lan("继续", "Keep on"));
            LoadingNodes.SetText(m_AlertText2, Lan("你放弃了下载补丁。请先下载", "You gave up downloading the patch. Please download it first."));
        }
        if (m_DownloadAlert)
        {
            WireButton(Required(m_DownloadAlert!, "Keepon"), OnDownloadAlertKeepOn);
            WireButton(Required(m_DownloadAlert!, "Cancel"), OnDownloadAlertCancel);
            m_DownloadAlert!.Owner.SetActive(false);
        }
        m_QuitAlert = root.Find("QuitAlert");
        if (m_QuitAlert)
        {
            var quit = Required(m_QuitAlert!, "Quit");
            var cancel = Required(m_QuitAlert!, "Cancel");
            WireButton(quit, App.Quit);
            WireButton(cancel, OnQuitAlertCancel);
            m_QuitAlert!.Owner.SetActive(false);
            LoadingNodes.SetText(ButtonLabel(quit), Lan("退出", "Exit"));
            LoadingNodes.SetText(ButtonLabel(cancel), Lan("取消", "Cancel"));
            LoadingNodes.SetText(Required(m_QuitAlert!, "Alert"), Lan("退出游戏", "Exit Game"));
        }
        m_ForceQuitAlert = root.Find("ForceQuitAlert");
        if (m_ForceQuitAlert)
        {
            var quit = Required(m_ForceQuitAlert!, "Quit");
            WireButton(quit, JumpToStoreAndQuit);
            m_ForceQuitAlert!.Owner.SetActive(false);
            LoadingNodes.SetText(ButtonLabel(quit), Lan("确定", "OK"));
            LoadingNodes.SetText(Required(m_ForceQuitAlert!, "Alert"),
                Lan("版本过低，请下载最新版本重新安装", "The version is too low. Please download the latest version and reinstall it."));
        }
        UpdateProgress(0);
        InitUpdate();
    }

    private static string Lan(string cn, string en) => S_Use_Lan_CN ? cn : en;

    // Every node that an existing alert names must be there.
    private static Transform Required(Transform panel, string name) =>
        panel.Find(name) ?? throw new InvalidOperationException("\"" + panel.Owner.Name + "\" has no child \"" + name + "\"");

    private static Transform? ButtonLabel(Transform button) => button.Find("Text");

    // Listeners that code added before go; calls wired by the template stay.
    private static void WireButton(Transform node, Action handler)
    {
        var button = node.Owner.GetComponent<Button>();
        if (button == null)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(handler);
    }

    private void OnNetWorkAlertKeepOn()
    {
        SetNodeActive(m_NetWorkAlert, false);
        BeginToLoadPath(false);
    }

    private void OnDownloadAlertKeepOn()
    {
        SetNodeActive(m_DownloadAlert, false);
        BeginToLoadPath(false);
    }

    private void OnDownloadAlertCancel()
    {
        SetNodeActive(m_DownloadAlert, false);
        SetNodeActive(m_NetWorkAlert, true);
        DropLoadPath();
    }

    private void OnQuitAlertCancel() => SetNodeActive(m_QuitAlert, false);
}
