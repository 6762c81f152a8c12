namespace Engine;

/// <summary>
/// The one fixed order of a frame:
/// 1. input; 2. clocks; 3. work posted from other threads and queued log lines;
/// 4. first-frame callbacks of new behaviours (creation callbacks run when a component is added);
/// 5. collider events: the pointer over colliders through the main camera, then trigger overlaps;
/// 6. per-frame callbacks; 7. pollers (request time-outs) and resumable tasks;
/// 8. delayed method calls and tweens; 9. late callbacks; 10. UI layout and mesh rebuilds;
/// 11. the GUI pass; 12. drawing (when a window exists); 13. end-of-frame destruction, then a pending quit.
/// Timing rules that follow from it: a task runs its first step inside its start and resumes from the next frame on;
/// a tween or posted work made during a frame gets its first step in the next one; a behaviour created during a frame gets its first-frame callback in the next one; a quit asked for
/// in a frame happens after its destruction stage unless cancelled within the same frame.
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
        world.RunColliderEvents();
        world.RunFrameCallbacks();
        world.RunPollers();
        world.Tasks.Step();
        world.DelayedCalls.Step();
        world.Tweens.Step();
        world.RunLateCallbacks();
        world.RunLayout();
        world.RunGuiPass();
        host.DrawStage();
        world.RunEndOfFrameDestruction();
        Log.Deliver();
        if (App.QuitRequested)
            host.Quit();
    }
}
