using System.Diagnostics;

namespace Quindle.Engine;

/// <summary>The source of frame times, in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>A clock that only moves when told to: tests and exact runs drive it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>The real time since the clock was made.</summary>
public sealed class WallClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}
