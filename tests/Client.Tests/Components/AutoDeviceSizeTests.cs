/*
 * Exercises AutoDeviceSize, which moves an object relative to a centre according to the aspect of
 * the screen. Each test calls Make once, because the host is created with that test's screen size,
 * then steps the host and compares positions. The prop starts at an offset of (4, 2, 8) from the
 * centre, and the expected positions derive from that offset.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public sealed class AutoDeviceSizeTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private HeadlessHost? m_Host;

    public void Dispose()
    {
        m_Host?.Dispose();
        m_Folder.Dispose();
    }

    private (AutoDeviceSize Fit, Transform Centre) Make(int width, int height, Action<AutoDeviceSize> settings)
    {
        m_Host = TestHosts.Create(m_Folder, configure: s => { s.ScreenWidth = width; s.ScreenHeight = height; });
        var centre = new SceneObject("centre").Transform;
        centre.Position = new Vector3(10, 1, 20);
        var o = new SceneObject("prop");
        o.Transform.Position = new Vector3(14, 3, 28);
        var fit = o.AddComponent<AutoDeviceSize>();
        fit.centrePos = centre;
        // Runs after the centre is assigned, so a test can also take the centre away again, and
        // before the first step.
        settings(fit);
        return (fit, centre);
    }

    /// <summary>
    /// At 1000 x 400 the aspect is 2.5, so x becomes 10 + 4 * (2.5 / 2) = 15. At 800 x 500 it is
    /// 1.6, so z becomes 20 + 8 * (2 / 1.6) = 30. The offset grows but does not shrink: isY on the
    /// wider screen and isX on the narrower one leave the position as it was.
    /// </summary>
    [Theory]
    // x distance 4 and z distance 8 from the centre at the start.
    [InlineData(1000, 400, true, false, 15f, 28f)]
    [InlineData(800, 500, false, true, 14f, 30f)]
    [InlineData(1000, 400, false, true, 14f, 28f)]
    [InlineData(800, 500, true, false, 14f, 28f)]
    [InlineData(800, 400, true, true, 14f, 28f)]
    public void TheChosenAxisStretchesByTheAspectAgainstTwoToOne(int width, int height, bool isX, bool isY, float x, float z)
    {
        var (fit, centre) = Make(width, height, f => { f.isX = isX; f.isY = isY; });
        m_Host!.Step();
        Assert.Equal(new Vector3(x, 3, z), fit.Transform.Position);

        // The object follows a moved centre only once the aspect changes again.
        centre.Position = new Vector3(0, 1, 0);
        m_Host.StepFrames(3);
        Assert.Equal(new Vector3(x, 3, z), fit.Transform.Position);
        // This case already has the size set below, so there would be no change of aspect to react
        // to.
        if (width == 800 && height == 400)
            return;
        Screen.SetSize(800, 400);
        m_Host.Step();
        // At two to one the prop is back at its starting position, not at the moved centre plus
        // the offset, which would be (4, 3, 8).
        Assert.Equal(new Vector3(14, 3, 28), fit.Transform.Position);
    }

    [Fact]
    public void FollowKeepsTheStartOffsetWhenTheAspectChanges()
    {
        var (fit, centre) = Make(1000, 400, f => f.isFollow = true);
        m_Host!.Step();
        Assert.Equal(new Vector3(14, 3, 28), fit.Transform.Position);
        centre.Position = new Vector3(11, 2, 21);
        m_Host.Step();
        Assert.Equal(new Vector3(14, 3, 28), fit.Transform.Position);
        Screen.SetSize(1000, 500);
        m_Host.Step();
        // The moved centre (11, 2, 21) plus the offset (4, 2, 8); unlike the stretching, following
        // also carries y.
        Assert.Equal(new Vector3(15, 4, 29), fit.Transform.Position);
    }

    [Fact]
    public void WithoutACentreItReportsThePathOnceAndNeverMoves()
    {
        var (fit, _) = Make(1000, 400, f => f.centrePos = null);
        var parent = new SceneObject("stage");
        fit.Transform.SetParent(parent.Transform);
        m_Host!.StepFrames(3);
        Assert.Equal([" AutoDeviceSize 没有设置centrePos参数. nodePath:stage/prop"], m_Host.Messages(LogType.Error));
        // A centre that arrives after the error is ignored, even when the aspect changes as well.
        fit.centrePos = new SceneObject("late").Transform;
        Screen.SetSize(1200, 400);
        m_Host.StepFrames(2);
        Assert.Equal(new Vector3(14, 3, 28), fit.Transform.Position);
    }
}
