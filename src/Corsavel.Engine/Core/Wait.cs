namespace Corsavel.Engine;

/// <summary>
/// Awaitable waits on the frame loop. Each completes during a frame step and resumes the awaiting code
/// there; a cancelled token ends the wait with <see cref="OperationCanceledException"/>, which the frame
/// loop swallows, so code after the wait never runs for a hidden or destroyed owner.
/// </summary>
public static class Wait
{
    /// <summary>Seconds of game time (scaled by the time scale).</summary>
    public static Task Seconds(float seconds, CancellationToken token = default) =>
        Runtime.Current.AddWaiter(new Waiter(WaitKind.GameTime, Runtime.Current.Time.Time + seconds, null), token);

    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static Task RealtimeSeconds(float seconds, CancellationToken token = default) =>
        Runtime.Current.AddWaiter(new Waiter(WaitKind.RealTime, Runtime.Current.Time.UnscaledTime + seconds, null), token);

    /// <summary>Resumes in the update phase of the next frame.</summary>
    public static Task NextFrame(CancellationToken token = default) =>
        Runtime.Current.AddWaiter(new Waiter(WaitKind.NextFrame, Runtime.Current.Time.FrameCount + 1, null), token);

    /// <summary>Resumes after this frame has been drawn.</summary>
    public static Task EndOfFrame(CancellationToken token = default) =>
        Runtime.Current.AddWaiter(new Waiter(WaitKind.EndOfFrame, 0, null), token);

    /// <summary>Resumes in the first frame where the condition holds (checked once per frame).</summary>
    public static Task Until(Func<bool> condition, CancellationToken token = default) =>
        Runtime.Current.AddWaiter(new Waiter(WaitKind.Condition, 0, condition), token);
}

internal enum WaitKind { GameTime, RealTime, NextFrame, EndOfFrame, Condition }

internal sealed class Waiter(WaitKind kind, double due, Func<bool>? condition)
{
    public readonly WaitKind Kind = kind;
    public readonly double Due = due;
    public readonly Func<bool>? Condition = condition;
    public readonly TaskCompletionSource Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public CancellationTokenRegistration Registration;
}
