using Engine;

/// <summary>Hides its object on its first frame and shows it again after a delay of game time.</summary>
public class Delay : Behaviour
{
    /// <summary>Seconds of game time before the object shows again.</summary>
    public float delayTime = 1f;

    protected override void OnFirstFrame()
    {
        Owner.SetActive(false);
        // Delayed calls run also while the object is inactive.
        CallLater(nameof(DelayFunc), delayTime);
    }

    private void DelayFunc() => Owner.SetActive(true);
}
