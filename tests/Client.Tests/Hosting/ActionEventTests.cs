/*
 * Plays a clip on an actor and checks that ActionEvent turns each clip event into a log line and a
 * message to the object's other components. ClipPlayer raises the events as frames advance,
 * ActionEvent receives them by name, and StepReceiver records what arrives.
 */
using Engine;
using Launcher;
using TestSupport;

namespace Client.Tests.Hosting;

public class ActionEventTests
{
    /// <summary>
    /// It has no OnActionStep3, so that message finds no receiver and the engine logs an error.
    /// </summary>
    private sealed class StepReceiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnActionStart() => Got.Add("OnActionStart");
        public void OnActionStep1() => Got.Add("OnActionStep1");
        public void OnActionStep2() => Got.Add("OnActionStep2");
        public void OnActionStep4() => Got.Add("OnActionStep4");
        public void OnActionComplete() => Got.Add("OnActionComplete");
    }

    [Fact]
    public void ClipEventsBecomeLoggedMessagesToTheObjectsComponents()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var clip = new AnimClip("skill") { Length = 1f };
        var names = new[] { "OnStart", "OnStep1", "OnStep2", "OnStep3", "OnStep4", "OnComplete" };
        // Puts the six events at 0.1 to 0.6 seconds.
        for (int i = 0; i < names.Length; i++)
            clip.AddEvent(0.1f * (i + 1), names[i]);
        var o = new SceneObject("actor");
        o.AddComponent<ActionEvent>();
        var receiver = o.AddComponent<StepReceiver>();
        Runtime.World.Build(() => o.AddComponent<ClipPlayer>().Clip = clip);

        // Ten frames make 1.25 seconds, past the clip's end at 1. Each event is still expected
        // just once, so the clip must not start over.
        host.StepFrames(10, 0.125f);

        Assert.Equal(new[] { "OnActionStart", "OnActionStep1", "OnActionStep2", "OnActionStep4", "OnActionComplete" }, receiver.Got);
        // Keeping log order shows that the line for step 3 comes before its message is sent and
        // that step 4 follows despite the error.
        var lines = host.LogLines.Where(l => l.Message.Contains('^') || l.Message.Contains("OnActionStep3")).Select(l => (l.Message, l.Type)).ToList();
        Assert.Equal(new[]
        {
            (" ^^^^^^^^^^  ActionStart ", LogType.Log),
            (" ^^^^^^^^^^  ActionOnStep1 ", LogType.Log),
            (" ^^^^^^^^^^  ActionOnStep2 ", LogType.Log),
            (" ^^^^^^^^^^  ActionOnStep3 ", LogType.Log),
            ("Message 'OnActionStep3' found no receiver on object 'actor'", LogType.Error),
            (" ^^^^^^^^^^  ActionOnStep4 ", LogType.Log),
            ("  ^^^^^^^^ ActionComplete", LogType.Log),
        }, lines);
    }
}
