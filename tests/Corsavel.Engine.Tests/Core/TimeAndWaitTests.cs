/*
 * Checks the frame clock and the waits built on it: scaling, capping and counting of time, the
 * phase of the frame in which each wait resumes, and the cancelling of waits with their owner. The
 * tests set the time on a ManualClock and call Step for each frame, so nothing depends on real
 * time. Helper components and a render pass write to lists, and the order of the entries is what
 * shows the phases.
 */
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.Tests.Core;

public class TimeAndWaitTests
{
    private sealed class Phases : Component
    {
        public readonly List<string> Log = new();
        public override void Update() => Log.Add($"Update{Runtime.Time.FrameCount}");
        public override void LateUpdate() => Log.Add($"LateUpdate{Runtime.Time.FrameCount}");
    }

    /// <summary>
    /// Writes to the same list as Phases, so the place of drawing among the update calls becomes
    /// visible.
    /// </summary>
    private sealed class DrawMark(List<string> log, Runtime rt) : IRenderPass
    {
        public int RenderOrder => 0;
        public bool IsRenderable => true;
        public void Render(IRenderer renderer) => log.Add($"Draw{rt.Time.FrameCount}");
    }

    private sealed class Waiting : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Being async void, it gives the caller no task to wait on; the log is the only sign that
        /// it went on. Lifetime is read at the call, so the wait is bound to the token valid then.
        /// </summary>
        public async void WaitThenLog(string what, float seconds)
        {
            await Wait.Seconds(seconds, Lifetime);
            Log.Add(what);
        }
    }

    [Fact]
    public void Frame_time_scales_caps_and_counts()
    {
        // Starts away from zero, so a first frame that took the clock's reading as elapsed time
        // would show up as a delta.
        var clock = new ManualClock { Seconds = 100 };
        var rt = new Runtime(clock: clock);
        var t = rt.Time;
        rt.Step(); // the first frame counts no time
        Assert.Equal((1L, 0f, 0.0), (t.FrameCount, t.DeltaTime, t.Time));

        clock.Advance(0.1); rt.Step();
        Assert.Equal(0.1f, t.DeltaTime, 4);

        t.TimeScale = 0.5f;
        // 0.2 s at half speed counts 0.1 s, so game time reaches 0.2 while unscaled time reaches
        // 0.3.
        clock.Advance(0.2); rt.Step();
        Assert.Equal(0.1f, t.DeltaTime, 4);
        Assert.Equal(0.2f, t.UnscaledDeltaTime, 4);
        Assert.Equal(0.2, t.Time, 4);
        Assert.Equal(0.3, t.UnscaledTime, 4);

        t.TimeScale = 0;
        // Only the delta is capped; the real time since startup takes the full stall: 0.1 + 0.2 +
        // 5 = 5.3.
        clock.Advance(5); rt.Step(); // a stall: capped at the maximum step
        Assert.Equal(0f, t.DeltaTime);
        Assert.Equal(1f / 3f, t.UnscaledDeltaTime, 4);
        Assert.Equal(0.2, t.Time, 4);
        Assert.Equal(5.3, t.RealtimeSinceStartup, 4);
        Assert.Equal(4, t.FrameCount);

        t.TimeScale = 2;
        Assert.Equal(2, Time.timeScale); // the static facade reads the current runtime
        // 0.05 s at double speed counts 0.1 s, which takes game time from 0.2 to 0.3.
        clock.Advance(0.05); rt.Step();
        Assert.Equal(0.1f, Time.deltaTime, 4);
        Assert.Equal(0.3f, Time.time, 4);
        Assert.Equal(5, Time.frameCount);
    }

    [Fact]
    public void Waits_resume_in_their_phase_of_the_frame()
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock: clock);
        var phases = new SceneObject("p").AddComponent<Phases>();
        var log = phases.Log;
        rt.AddRenderPass(new DrawMark(log, rt));
        // Frame 1 is run and its entries dropped, so the numbers below start at 2.
        rt.Step();
        log.Clear();
        rt.MakeCurrent();

        var flag = false;
        async void Run()
        {
            await Wait.NextFrame();
            log.Add("next frame");
            await Wait.EndOfFrame();
            log.Add("end of frame");
            // The condition is tried again in each frame, and the code goes on between Update and
            // LateUpdate of the first frame that finds it true.
            await Wait.Until(() => flag);
            log.Add("until");
            await Wait.Seconds(0.5f);
            log.Add("seconds");
        }
        Run();
        rt.Step(); // frame 2
        Assert.Equal(new[] { "Update2", "next frame", "LateUpdate2", "Draw2", "end of frame" }, log);

        log.Clear();
        rt.Step(); rt.Step();
        Assert.DoesNotContain("until", log);
        flag = true;
        log.Clear();
        rt.Step(); // frame 5
        Assert.Equal(new[] { "Update5", "until", "LateUpdate5", "Draw5" }, log);

        log.Clear();
        rt.Time.TimeScale = 0; // game time stands still: the wait does not end
        // One second of real time passes, twice the wait, but none of it is game time.
        for (var i = 0; i < 5; i++) { clock.Advance(0.2); rt.Step(); }
        Assert.DoesNotContain("seconds", log);
        rt.Time.TimeScale = 1;
        // 0.3 s is still short of the 0.5 s awaited; the next step makes it 0.6.
        clock.Advance(0.3); rt.Step();
        Assert.DoesNotContain("seconds", log);
        clock.Advance(0.3); rt.Step();
        Assert.Contains("seconds", log);
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale_and_failing_conditions_fault_the_wait()
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock: clock);
        // Uses up the first frame, which counts no time, so the 0.2 s below counts towards the
        // wait.
        rt.Step();
        rt.MakeCurrent();
        rt.Time.TimeScale = 0;
        var real = Wait.RealtimeSeconds(0.25f);
        var broken = Wait.Until(() => throw new InvalidOperationException("boom"));
        clock.Advance(0.2); rt.Step();
        Assert.False(real.IsCompleted);
        // The exception ends up in the task and does not escape from Step. Task.Exception wraps
        // it, hence InnerException.
        Assert.IsType<InvalidOperationException>(broken.Exception!.InnerException);
        clock.Advance(0.1); rt.Step();
        Assert.True(real.IsCompletedSuccessfully);
    }

    [Fact]
    public void Hiding_or_destroying_the_owner_cancels_its_waits_and_the_code_after_them_never_runs()
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock: clock);
        var hidden = new SceneObject("hidden").AddComponent<Waiting>();
        var destroyed = new SceneObject("destroyed").AddComponent<Waiting>();
        var kept = new SceneObject("kept").AddComponent<Waiting>();
        rt.Step();
        rt.MakeCurrent();
        hidden.WaitThenLog("hidden resumed", 1);
        destroyed.WaitThenLog("destroyed resumed", 1);
        kept.WaitThenLog("kept resumed", 1);

        // Taken before hiding, because Lifetime gives a different token once the object is shown
        // again.
        var oldToken = hidden.Lifetime;
        hidden.SceneObject.SetActive(false);
        Assert.True(oldToken.IsCancellationRequested);
        Assert.True(hidden.Lifetime.IsCancellationRequested); // asked while hidden: already cancelled
        SceneObject.Destroy(destroyed.SceneObject);
        // Eight steps of 0.25 s go past the one-second waits, so a wait that was not cancelled
        // would have logged by now.
        for (var i = 0; i < 8; i++) { clock.Advance(0.25); rt.Step(); }

        Assert.Empty(hidden.Log);
        Assert.Empty(destroyed.Log);
        Assert.Equal(new[] { "kept resumed" }, kept.Log);

        hidden.SceneObject.SetActive(true); // shown again: a fresh token that runs
        Assert.False(hidden.Lifetime.IsCancellationRequested);
        hidden.WaitThenLog("after showing", 0.1f);
        clock.Advance(0.25); rt.Step();
        Assert.Equal(new[] { "after showing" }, hidden.Log);

        // The object itself stays active here, so the cancelling comes from the component's own
        // flag.
        hidden.Enabled = false; // disabling the component alone cancels too
        Assert.True(hidden.Lifetime.IsCancellationRequested);
    }
}
