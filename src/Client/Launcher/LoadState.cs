namespace Launcher;

/// <summary>The states of the launcher's update machine.</summary>
public enum LoadState
{
    Idle = 0,
    CheckLauncherUpdateVersion = 1,
    CheckLauncherSelfVersion = 2,
    CheckGameVersion = 3,
    LoadFiles = 4,
    LoadPatchOK = 5,
    InLoading = 6,
    ReflectionDll = 7,
    RefreshBgCamera = 8,
    RefreshLauncherUi = 9,
    StartLauncherUpdate = 10,
    Finished = 11,
    Exit = 12,
    WaitingDownLoadThread = 13,
    Error = 100,
    LoadConfigError = 101,
    LoadServerFilesIniError = 102,
    LoadPatchError = 103,
}
