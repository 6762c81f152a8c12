using Engine;
using GamePlugin;

/// <summary>Hooks game-code callbacks to engine facilities that the game code cannot reach itself.</summary>
public static class PluginClassHelper
{
    /// <summary>
    /// Calls <paramref name="call"/> at every completion of a track entry of the skeletal animation's state,
    /// when the component lives, its state is set up and the callback is set; otherwise does nothing. Each call adds one more handler.
    /// </summary>
    public static void AddSpineCompleteCall(SkeletalAnimator? sk, OnCompleteCallBack? call)
    {
        if (sk == null || call == null)
            return;
        var state = sk.State;
        if (state == null)
            return;
        state.Completed += _ => call();
    }
}
