namespace Engine;

/// <summary>
/// Answers of the platform side (SDKs, the Android activity) on their way back into the engine: each is queued
/// onto the main thread, at once or after a span of real time, as a device's callbacks arrive.
/// </summary>
internal static class PlatformReplies
{
    private sealed class Pending
    {
        public readonly List<(double Due, Action Work)> Items = new();
        public bool Polling;
    }

    private static readonly WorldLocal<Pending> s_Pending = new(_ => new Pending());

    /// <summary>Queues work onto the main thread; with a delay it runs in the first frame whose real time has reached it.</summary>
    public static void Post(Action work, float delayRealSeconds)
    {
        if (delayRealSeconds <= 0f)
        {
            Runtime.World.Post(work);
            return;
        }
        var world = Runtime.World;
        var pending = s_Pending.For(world);
        pending.Items.Add((Clock.RealtimeSinceStartup + delayRealSeconds, work));
        if (pending.Polling)
            return;
        pending.Polling = true;
        world.AddPoller(() => RunDue(pending));
    }

    /// <summary>Queues a by-name message to the first active object with the name, as the platform side sends it.</summary>
    public static void SendToObjectNamed(string objectName, string method, string? arg, float delayRealSeconds) =>
        Post(() =>
        {
            var o = Runtime.World.Find(objectName);
            if (o == null)
                Log.Error($"SendMessage to '{objectName}': no such object");
            else
                o.SendMessage(method, arg);
        }, delayRealSeconds);

    private static void RunDue(Pending pending)
    {
        if (pending.Items.Count == 0)
            return;
        double now = Clock.RealtimeSinceStartup;
        var due = new List<Action>();
        for (int i = 0; i < pending.Items.Count; i++)
        {
            if (pending.Items[i].Due <= now)
            {
                due.Add(pending.Items[i].Work);
                pending.Items.RemoveAt(i--);
            }
        }
        foreach (var work in due)
            World.Guard(work);
    }
}
