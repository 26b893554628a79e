using System.Diagnostics;

namespace Engine;

/// <summary>A monotonic source of seconds. The engine reads real time only through one of these, so tests can fix it.</summary>
public interface IClock
{
    double Seconds { get; }
}

/// <summary>Real time from <see cref="Stopwatch"/>: monotonic, high resolution, starting at 0.</summary>
public sealed class StopwatchClock : IClock
{
    readonly long _start = Stopwatch.GetTimestamp();
    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock does not run backwards.");
        Seconds += seconds;
    }
}
