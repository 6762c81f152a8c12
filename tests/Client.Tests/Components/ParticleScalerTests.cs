/*
 * Checks the starting values of ParticleScaler and WeaponTag and that SceneObject.Instantiate
 * carries changed values to the copy. Both components sit on one object, so a single copy covers
 * both.
 */
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public class ParticleScalerTests
{
    [Fact]
    public void SettingsStartAtTheirDefaultsAndTravelWithACopy()
    {
        using var folder = new TempFolder();
        using var host = TestHosts.Create(folder);
        var o = new SceneObject("fx");
        var scaler = o.AddComponent<ParticleScaler>();
        Assert.Equal((1f, true), (scaler.particleScale, scaler.alsoScaleGameobject));
        var tag = o.AddComponent<WeaponTag>();
        Assert.Equal((0, 0, 0, 0), (tag.x, tag.y, tag.w, tag.h));

        // The new values all differ from the defaults, so a copy that started afresh would be
        // noticed.
        scaler.particleScale = 2.5f;
        scaler.alsoScaleGameobject = false;
        (tag.x, tag.y, tag.w, tag.h) = (1, 2, 3, 4);
        var copy = SceneObject.Instantiate(o);
        // The frames let the copy's components run before reading, which shows that running does
        // not reset the settings.
        host.StepFrames(3);
        Assert.Equal((2.5f, false), (copy.GetComponent<ParticleScaler>()!.particleScale, copy.GetComponent<ParticleScaler>()!.alsoScaleGameobject));
        var t = copy.GetComponent<WeaponTag>()!;
        Assert.Equal((1, 2, 3, 4), (t.x, t.y, t.w, t.h));
    }
}
