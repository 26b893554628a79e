using System.Diagnostics;

namespace Engine;

/// <summary>A monotonic source of seconds. The engine reads real time only through one of these, so tests can fix it.</summary>
public interface IClock
{
    double Seconds { get; }

    /// <summary>Waits until <see cref="Seconds"/> reaches <paramref name="seconds"/> (frame pacing); a clock that does not run returns at once.</summary>
    void WaitUntil(double seconds) { }
}

/// <summary>Real time from <see cref="Stopwatch"/>: monotonic, high resolution, starting at 0.</summary>
public sealed class StopwatchClock : IClock
{
    readonly long _start = Stopwatch.GetTimestamp();
    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;

    public void WaitUntil(double seconds)
    {
        double wait = seconds - Seconds;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (Seconds < seconds) Thread.SpinWait(64);
    }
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
