using System.Collections;

namespace Launcher;

// Tasks that the start-up and the game-code loading provide; until they are in place each ends at once
// and moves the machine on as its full form does.
public partial class LauncherMain
{
    /// <summary>Loads the game code module and hands over to it.</summary>
    private IEnumerator loadDllScript()
    {
        Owner.SendMessage("StartLoadLua", null, false);
        yield break;
    }
}
