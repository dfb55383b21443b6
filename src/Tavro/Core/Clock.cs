using System.Diagnostics;

namespace Tavro.Core;

/// <summary>The engine's real-time clock: seconds since start-up, unaffected by any time scale.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, read live (not frozen per frame).</summary>
    float Now { get; }
}

/// <summary>The clock of a running player: wall time since the clock was made.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public float Now => (float)_watch.Elapsed.TotalSeconds;
}

/// <summary>
/// A clock that only moves when told to, so tests can say exactly when a real-time wait is over.
/// With <see cref="SecondsPerFrame"/> set, every engine frame advances it by that much first.
/// </summary>
public sealed class ManualClock : IClock
{
    private double _now;

    public ManualClock(float start = 0f, float secondsPerFrame = 0f)
    {
        _now = start;
        SecondsPerFrame = secondsPerFrame;
    }

    public float Now => (float)_now;

    /// <summary>How far each engine frame moves the clock before it runs; 0 leaves it still.</summary>
    public float SecondsPerFrame { get; set; }

    public void Advance(float seconds)
    {
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        _now += seconds;
    }

    public void Set(float now)
    {
        if (now < _now) throw new ArgumentOutOfRangeException(nameof(now), "A clock never runs backwards.");
        _now = now;
    }

    internal void BeginFrame()
    {
        if (SecondsPerFrame > 0) _now += SecondsPerFrame;
    }
}

/// <summary>Clock and frame facts of the current engine.</summary>
public static class Time
{
    /// <summary>Real seconds since start-up, read live from the current engine's clock.</summary>
    public static float RealtimeSinceStartup => Engine.Current.Clock.Now;

    /// <summary>Number of frames the current engine has begun; 0 before the first frame.</summary>
    public static int FrameCount => Engine.Current.FrameCount;
}
