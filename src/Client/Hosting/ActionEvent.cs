using Engine;

namespace Launcher;

/// <summary>
/// Turns animation events of its object's clips into by-name messages to the object's own components
/// ("OnActionStart", "OnActionStep1" to "OnActionStep4", "OnActionComplete"), each logged first.
/// </summary>
public class ActionEvent : Behaviour
{
    private void OnStart() => Relay(" ^^^^^^^^^^  ActionStart ", "OnActionStart");

    private void OnStep1() => Relay(" ^^^^^^^^^^  ActionOnStep1 ", "OnActionStep1");

    private void OnStep2() => Relay(" ^^^^^^^^^^  ActionOnStep2 ", "OnActionStep2");

    private void OnStep3() => Relay(" ^^^^^^^^^^  ActionOnStep3 ", "OnActionStep3");

    private void OnStep4() => Relay(" ^^^^^^^^^^  ActionOnStep4 ", "OnActionStep4");

    private void OnComplete() => Relay("  ^^^^^^^^ ActionComplete", "OnActionComplete");

    private void Relay(string line, string message)
    {
        Log.Info(line);
        SendMessage(message, null, requireReceiver: true);
    }
}
