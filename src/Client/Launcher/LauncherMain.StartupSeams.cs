namespace Launcher;

// What the tests and the host may reach of the start-up and the loading screen beyond the public members.
public partial class LauncherMain
{
    /// <summary>True once the loading screen's wiring ran, whether or not it found a tree to wire.</summary>
    internal bool LoadingUiWiringTried => m_LoadingUiWiringTried;

    internal Engine.SceneObject? LoadingUi => m_LauncherUi;

    internal Engine.UI.Text? VersionText => m_VersionText;

    internal bool WinAutoSetWinSize => m_WinAutoSetWinSize;

    internal static bool UsesChinese => S_Use_Lan_CN;

    /// <summary>Sets the byte counts that the progress display reads.</summary>
    internal void UseByteCounts(int totalBytes, int curBytes, int preBytes, int curPatchSize)
    {
        m_TotalBytes = totalBytes;
        m_CurBytes = curBytes;
        m_PreBytes = preBytes;
        m_CurPatchSize = curPatchSize;
    }

    internal void RefreshTotalProgress() => SetTotalProgress();

    internal void ShowCurrentProgress(float progress) => SetCurProgress(progress);
}
