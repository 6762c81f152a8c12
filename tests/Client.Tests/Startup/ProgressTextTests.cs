/*
 * Pins the arithmetic and rounding behind the launcher's size texts and progress bars. The
 * constructor brings the loading screen to its wired state, since the progress methods write into
 * its nodes; tests then set byte counts and compare the texts and sliders.
 */
using Launcher;

namespace Client.Tests.Startup;

public sealed class ProgressTextTests : IDisposable
{
    private readonly StartupRig m_Rig = new();

    public ProgressTextTests()
    {
        m_Rig.Start();
        m_Rig.StepUntilWired();
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Values are cut, not rounded: 1048575 / 1024 is just under 1024 and gives "1023K". Megabytes
    /// keep one decimal, and a negative count stays in bytes.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1K")]
    [InlineData(1048575, "1023K")]
    [InlineData(1048576, "1.0M")]
    [InlineData(1572864, "1.5M")]
    [InlineData(-5, "-5B")]
    public void GetSizeStringWritesBytesKilobytesOrMegabytes(int bytes, string text) =>
        Assert.Equal(text, m_Rig.Launcher.SizeText(bytes));

    [Fact]
    public void UpdateProgressCountsTheCurrentFilesShareAndShowsBothBars()
    {
        // Total 4000, 1000 bytes finished, current file 301. Half of 301 is cut to 150, so
        // CurBytes becomes 1150, and 1150 / 4000 = 28.75% is shown as 28%.
        m_Rig.Launcher.UseByteCounts(4000, 0, 1000, 301);

        m_Rig.Launcher.UpdateProgress(0.5f);

        Assert.Equal(1150, m_Rig.Launcher.CurBytes);
        Assert.Equal("50%", m_Rig.TextOf("Loading/Text_CurProgress"));
        Assert.Equal(0.5f, m_Rig.SliderOf("Loading/Slider_Cur"));
        Assert.Equal("读取中 28%", m_Rig.TextOf("Loading/Text_TotalProgress"));
        Assert.Equal(1150f / 4000, m_Rig.SliderOf("Loading/Slider_Total"), 5);
    }

    [Fact]
    public void TheCurrentPercentageIsTruncated()
    {
        m_Rig.Launcher.ShowCurrentProgress(0.999f);
        Assert.Equal("99%", m_Rig.TextOf("Loading/Text_CurProgress"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1000, 1000)]
    [InlineData(1000, 1200)]
    public void WithoutSizeOrOnceDoneTheTotalBarIsFullAndItsTextStays(int total, int cur)
    {
        // Puts a known 50% text in place first, so that the second refresh can be seen to leave it
        // alone while filling the bar.
        m_Rig.Launcher.UseByteCounts(1000, 500, 0, 0);
        m_Rig.Launcher.RefreshTotalProgress();
        Assert.Equal("读取中 50%", m_Rig.TextOf("Loading/Text_TotalProgress"));

        m_Rig.Launcher.UseByteCounts(total, cur, 0, 0);
        m_Rig.Launcher.RefreshTotalProgress();

        Assert.Equal(1f, m_Rig.SliderOf("Loading/Slider_Total"));
        Assert.Equal("读取中 50%", m_Rig.TextOf("Loading/Text_TotalProgress"));
    }
}
