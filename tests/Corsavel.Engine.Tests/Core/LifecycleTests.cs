/*
 * Checks the order in which components receive their life-cycle calls, that a frame survives a
 * failing audio backend, that awaits resume on the frame loop, and that a new parent leaves an
 * object's world pose alone. Probe writes its calls into one static list, which a test clears just
 * before the part it checks. Frames run only when a test calls Step.
 */
using Corsavel.Engine;

namespace Corsavel.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so that the calls of all probes interleave in one list and their order across
        /// objects can be compared. It outlives a test and has to be cleared.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        public override void Awake() => Calls.Add($"{Id}.Awake");
        public override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        public override void Start() => Calls.Add($"{Id}.Start");
        public override void Update() => Calls.Add($"{Id}.Update");
        public override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
        public override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        public override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    [Fact]
    public void Life_cycle_runs_in_hierarchy_order_and_hiding_cancels_the_lifetime()
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock: clock);
        Probe.Calls.Clear();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var a = root.AddComponent<Probe>(); a.Id = "a";
        var b = child.AddComponent<Probe>(); b.Id = "b";
        // Awake and OnEnable ran inside AddComponent, before Id was set, so their entries are
        // dropped here.
        Probe.Calls.Clear();
        rt.Step();
        // Each phase finishes for the whole tree before the next begins, parent before child.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Calls);

        var token = b.Lifetime;
        Probe.Calls.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable" }, Probe.Calls);
        Assert.True(token.IsCancellationRequested);

        Probe.Calls.Clear();
        root.SetActive(true);
        // Takes effect when the frame ends: b still gets Update and LateUpdate, then OnDisable and
        // OnDestroy. Start does not run a second time after the object is shown again.
        SceneObject.Destroy(child);
        rt.Step();
        Assert.Equal(new[] { "a.OnEnable", "b.OnEnable", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy" }, Probe.Calls);
        Assert.Null(root.Find("child"));
    }

    /// <summary>
    /// Claims a device and throws in Update, the call the runtime makes as it steps a frame.
    /// </summary>
    private sealed class FailingAudio : Corsavel.Engine.Audio.IAudioBackend
    {
        public bool HasDevice => true;
        public int Play(Corsavel.Engine.Audio.AudioClip clip, float volume, float pitch, bool loop) => 1;
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public bool IsPlaying(int voice) => false;
        public void Update(float deltaSeconds) => throw new InvalidOperationException("the sound device went away");
    }

    [Fact]
    public void A_failing_audio_backend_is_logged_and_the_frame_runs_on()
    {
        var rt = new Runtime(clock: new ManualClock(), audio: new FailingAudio());
        Probe.Calls.Clear();
        var probe = new SceneObject("p").AddComponent<Probe>();
        probe.Id = "audio";
        Probe.Calls.Clear();
        rt.Step();
        Assert.Equal(new[] { "audio.Start", "audio.Update", "audio.LateUpdate" }, Probe.Calls.Where(c => c.StartsWith("audio.", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Awaits_resume_on_the_frame_loop_after_game_time()
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock: clock);
        rt.MakeCurrent();
        var resumed = false;
        var thread = Environment.CurrentManagedThreadId;
        async Task Run()
        {
            await Wait.Seconds(1f);
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            resumed = true;
        }
        var task = Run();
        // The first frame counts no time. The next brings 0.25 s, too little; four more make 1.25
        // s, past the one second awaited.
        rt.Step();
        clock.Advance(0.25); rt.Step();
        Assert.False(resumed);
        for (var i = 0; i < 4; i++) { clock.Advance(0.25); rt.Step(); }
        Assert.True(resumed);
        await task;
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        var rt = new Runtime();
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new(10, 0, 0);
        a.Transform.LocalEulerZ = 90;
        a.Transform.LocalScale = new(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.Position = new(10, 4, 0);
        // b lies (0, 4) from a. Undoing a's quarter turn gives (4, 0), and dividing by its scale
        // of 2 gives the local position (2, 0).
        b.Transform.SetParent(a.Transform);
        Assert.Equal(10, b.Transform.Position.X, 3);
        Assert.Equal(4, b.Transform.Position.Y, 3);
        Assert.Equal(2, b.Transform.LocalPosition.X, 3);
        Assert.Equal(0, b.Transform.EulerZ, 2);
        Assert.Equal(1, b.Transform.LossyScale.X, 3);
    }
}
