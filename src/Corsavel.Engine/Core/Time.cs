using System.Diagnostics;

namespace Corsavel.Engine;

/// <summary>A monotonic source of seconds; injectable so tests step time by hand.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>Frame timing: scaled game time and unscaled real time.</summary>
public sealed class FrameTime
{
    /// <summary>Longest frame step counted, so a stall does not teleport everything.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Game time in seconds (scaled).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public double RealtimeSinceStartup { get; internal set; }
}

/// <summary>Static access to the current runtime's frame time, in the style the screens are written in.</summary>
public static class Time
{
    public static float deltaTime => Runtime.Current.Time.DeltaTime;
    public static float unscaledDeltaTime => Runtime.Current.Time.UnscaledDeltaTime;
    public static float time => (float)Runtime.Current.Time.Time;
    public static float unscaledTime => (float)Runtime.Current.Time.UnscaledTime;
    public static long frameCount => Runtime.Current.Time.FrameCount;
    public static float timeScale
    {
        get => Runtime.Current.Time.TimeScale;
        set => Runtime.Current.Time.TimeScale = value;
    }
}
