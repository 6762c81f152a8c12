using System.Globalization;
using Engine;

namespace Launcher;

// The loading screen's setters: tip, title, error line and the two progress bars.
public partial class LauncherMain
{
    private void SetTip(string cn_str, string en_str) => LoadingNodes.SetText(m_Tip, S_Use_Lan_CN ? cn_str : en_str);

    private void SetTitle(string cn_str, string en_str) => LoadingNodes.SetText(m_Title, S_Use_Lan_CN ? cn_str : en_str);

    /// <summary>Shows the error line; a non-empty one is also logged as an error.</summary>
    private void SetError(string str)
    {
        LoadingNodes.SetText(m_Text_Error, str);
        if (!string.IsNullOrEmpty(str))
            Log.Error(str);
    }

    private void SetCurProgress(float progress)
    {
        LoadingNodes.SetSlider(m_Slider_Cur, progress);
        LoadingNodes.SetText(m_Text_CurProgress, ((int)(progress * 100)).ToString(CultureInfo.InvariantCulture) + "%");
    }

    private void SetTotalProgress()
    {
        if (m_TotalBytes != 0 && m_CurBytes < m_TotalBytes)
        {
            float ratio = (float)m_CurBytes / m_TotalBytes;
            LoadingNodes.SetText(m_Text_TotalProgress,
                (S_Use_Lan_CN ? "读取中 " : "Reading ") + ((int)(ratio * 100)).ToString(CultureInfo.InvariantCulture) + "%");
            LoadingNodes.SetSlider(m_Slider_Total, ratio);
        }
        else
        {
            LoadingNodes.SetSlider(m_Slider_Total, 1);
        }
    }

    /// <summary>Counts the current file's share (progress 0 to 1) into the bytes done and redraws both bars.</summary>
    public void UpdateProgress(float progress)
    {
        m_CurBytes = m_PreBytes + (int)(m_CurPatchSize * progress);
        SetCurProgress(progress);
        SetTotalProgress();
    }

    private void SetVersionText(string text) => LoadingNodes.SetText(m_VersionText, text);

    private void DestroyLoadingUi()
    {
        if (m_LauncherUi)
            m_LauncherUi!.SetActive(false);
    }

    // The text of a hidden value object that the channel bridge writes, or null without one.
    private static string? ReadHiddenValue(string objectName)
    {
        var holder = SceneObject.Find(objectName);
        return holder ? LoadingNodes.GetText(holder!) : null;
    }

    private static void FadeOutAndDestroy(SceneObject obj, float seconds)
    {
        var group = LoadingNodes.AlphaOf(obj);
        Tweens.Fade(group, 0f, seconds).OnComplete(() => Destroy(obj));
    }
}
