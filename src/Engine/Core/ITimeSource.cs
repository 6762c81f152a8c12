namespace Engine;

/// <summary>The host's source of real time: the one place that reads the machine's clock.</summary>
public interface ITimeSource
{
    /// <summary>Seconds of real time since the host started.</summary>
    double RealSeconds { get; }

    /// <summary>The local date and time.</summary>
    DateTime LocalNow { get; }
}

/// <summary>Real time from the machine's monotonic clock.</summary>
public sealed class SystemTimeSource : ITimeSource
{
#pragma warning disable RS0030 // the host's time source is the one reader of the machine clock
    private readonly long m_Start = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double RealSeconds =>
        (System.Diagnostics.Stopwatch.GetTimestamp() - m_Start) / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <inheritdoc />
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>Real time that a test moves by hand.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    private long m_Ticks;

    /// <summary>Creates a time source that starts at the given local date.</summary>
    public ManualTimeSource(DateTime? start = null) => StartDate = start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The local date at real time zero.</summary>
    public DateTime StartDate { get; set; }

    /// <inheritdoc />
    public double RealSeconds => Interlocked.Read(ref m_Ticks) / (double)TimeSpan.TicksPerSecond;

    /// <inheritdoc />
    public DateTime LocalNow => StartDate.AddTicks(Interlocked.Read(ref m_Ticks));

    /// <summary>Moves real time on.</summary>
    public void Advance(double seconds) => Interlocked.Add(ref m_Ticks, (long)(seconds * TimeSpan.TicksPerSecond));
}
