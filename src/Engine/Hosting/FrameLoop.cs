namespace Engine;

/// <summary>
/// The one fixed order of a frame:
/// 1. input; 2. clocks; 3. work posted from other threads and queued log lines;
/// 4. first-frame callbacks of new behaviours (creation callbacks run when a component is added);
/// 5. per-frame callbacks; 6. pollers (request time-outs) and resumable tasks;
/// 7. delayed method calls and tweens; 8. late callbacks; 9. UI layout and mesh rebuilds;
/// 10. the GUI pass; 11. drawing (when a window exists); 12. end-of-frame destruction, then a pending quit.
/// </summary>
internal static class FrameLoop
{
    public static void Run(EngineHost host, float realDelta)
    {
        var world = host.World;
        host.InputStage();
        Clock.BeginFrame(realDelta);
        world.RunMainThreadQueue();
        world.RunFirstFrames();
        world.RunFrameCallbacks();
        world.RunPollers();
        world.Tasks.Step();
        world.DelayedCalls.Step();
        world.Tweens.Step();
        world.RunLateCallbacks();
        world.RunLayout();
        world.RunGuiPass();
        World.Guard(host.DrawStage);
        world.RunEndOfFrameDestruction();
        Log.Deliver();
        if (App.QuitRequested)
            host.Quit();
    }
}
