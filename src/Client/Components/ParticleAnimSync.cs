using Engine;

/// <summary>
/// Holds back the particle systems and animations on its object and below it from its creation on, and starts
/// them all at once on <see cref="StartSync"/> (also on each press of the q key).
/// </summary>
public class ParticleAnimSync : Behaviour
{
    private ParticleSystem[] psList = [];
    private ClipPlayer[] animList = [];

    protected override void OnCreated()
    {
        psList = Owner.GetComponentsInChildren<ParticleSystem>();
        foreach (var ps in psList)
            ps.EmissionEnabled = false;
        animList = Owner.GetComponentsInChildren<ClipPlayer>();
        foreach (var anim in animList)
        {
            anim.Stop();
            anim.PlayAutomatically = false;
        }
    }

    /// <summary>Switches emission on and plays every held-back particle system, then plays every animation's default clip.</summary>
    public void StartSync()
    {
        foreach (var ps in psList)
        {
            if (!ps)
                continue;
            ps.EmissionEnabled = true;
            ps.Play();
        }
        foreach (var anim in animList)
        {
            if (anim)
                anim.Play();
        }
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(GameKeys.Q))
            StartSync();
    }
}
