/*
 * Exercises the scene tree: building from templates, lookup, hiding, destruction, scene loads and
 * world rotation. A test first constructs a Runtime, which the objects made after it join without
 * being passed it, and with a ManualClock game time moves only when the test advances the clock.
 * Recorder components write their lifecycle calls into a shared list, and the assertions compare
 * that list in exact order. Queued destroys and scene changes take effect in Runtime.Step, so
 * those tests look at the state both before and after a step.
 */
using System.Numerics;

namespace Corsavel.Engine.Tests.Core;

public class SceneGraphTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Set by the test only after AddComponent returns, so the template and scene tests rely on
        /// waking being put off until the build is done: a callback that found no list would
        /// dereference null.
        /// </summary>
        public List<string> Log = null!;
        public string Setting = "unset";
        /// <summary>
        /// Stays null if no root called "Main Camera" exists when Awake runs, which is how the
        /// scene test tells an early wake from a late one.
        /// </summary>
        public string? FoundInAwake;
        public override void Awake()
        {
            // The setting goes into the entry as it is at this moment, so the log shows whether
            // Awake ran before or after the assignment.
            Log.Add($"{Name}.Awake({Setting})");
            FoundInAwake = Runtime.FindRoot("Main Camera")?.Name;
        }
        public override void OnEnable() => Log.Add($"{Name}.OnEnable");
        public override void OnDisable() => Log.Add($"{Name}.OnDisable");
        public override void OnDestroy() => Log.Add($"{Name}.OnDestroy");
    }

    private static Recorder Rec(SceneObject o, List<string> log, string setting = "unset")
    {
        var r = o.AddComponent<Recorder>();
        r.Log = log;
        r.Setting = setting;
        return r;
    }

    [Fact]
    public void Template_builds_independent_trees_that_wake_after_their_settings_are_in()
    {
        new Runtime(clock: new ManualClock());
        var log = new List<string>();
        // Captured by the builder, which runs once per Instantiate, so the copies are numbered 1,
        // 2 and 3 and their log entries can be told apart.
        var counter = 0;
        var row = new Template("row", root =>
        {
            var n = ++counter;
            Rec(root, log, $"row{n}");
            var label = new SceneObject("label", root);
            var r = label.AddComponent<Recorder>();
            r.Log = log;
            r.Setting = $"label{n}"; // set after AddComponent: Awake must still see it
        });
        var list = new SceneObject("list");
        // Takes index 0, so the two rows land at 1 and 2.
        new SceneObject("header", list);

        var first = row.Instantiate(list);
        var second = row.Instantiate(list);

        Assert.Equal(new[] { "header", "row", "row" }, list.Children.Select(c => c.Name));
        Assert.Equal(2, second.SiblingIndex);
        Assert.NotSame(first.FindChild("label"), second.FindChild("label"));
        // Each object gets Awake and then OnEnable before its child wakes, and the first copy is
        // finished before the second begins.
        Assert.Equal(new[]
        {
            "row.Awake(row1)", "row.OnEnable", "label.Awake(label1)", "label.OnEnable",
            "row.Awake(row2)", "row.OnEnable", "label.Awake(label2)", "label.OnEnable",
        }, log);
        // Renaming one copy's label must not affect the lookup by the old name in the other, which
        // it would if the copies shared an object.
        first.Find("label")!.Name = "renamed";
        Assert.NotNull(second.Find("label"));
        // The label below also holds a Recorder, set to "label3", so the value shows which of the
        // two is returned.
        Assert.Equal("row3", row.Instantiate<Recorder>(list).Setting); // the root's component comes first
    }

    [Fact]
    public void Template_that_hides_its_root_stays_hidden_and_a_failed_build_leaves_nothing()
    {
        new Runtime(clock: new ManualClock());
        var log = new List<string>();
        // The Recorder is added while the root is still active; the root is hidden before the
        // builder returns, so by the time waking is due there is nothing active to wake.
        var hidden = new Template("panel", root => { Rec(root, log); root.SetActive(false); });
        var panel = hidden.Instantiate();
        Assert.False(panel.ActiveSelf);
        Assert.Empty(log); // an inactive object does not wake
        // The first activation supplies the Awake that was held back, ahead of OnEnable.
        panel.SetActive(true);
        Assert.Equal(new[] { "panel.Awake(unset)", "panel.OnEnable" }, log);

        var parent = new SceneObject("parent");
        // The child is attached before the throw, so a half-built tree exists that Instantiate has
        // to remove from the parent while still letting the exception through.
        var broken = new Template("broken", root => { new SceneObject("child", root); throw new InvalidOperationException("bad layout"); });
        Assert.Throws<InvalidOperationException>(() => broken.Instantiate(parent));
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void Lookups_by_name_path_tag_and_root()
    {
        var rt = new Runtime(clock: new ManualClock());
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("8_Panel_StageReady", canvas);
        var mission = new SceneObject("Mission", panel) { Tag = "Respawn" };
        var label = new SceneObject("searchLabel", mission);
        var hiddenRoot = new SceneObject("Main Camera") { Tag = "MainCamera" };
        hiddenRoot.SetActive(false);
        var other = new SceneObject("other") { Tag = "Respawn" };

        // A global path starts at a root, with or without the leading slash, while canvas.Find
        // takes a path relative to the canvas. A bare name given to rt.Find matches at any depth:
        // the label is three levels below its root.
        Assert.Same(label, rt.Find("Canvas/8_Panel_StageReady/Mission/searchLabel"));
        Assert.Same(label, rt.Find("/Canvas/8_Panel_StageReady/Mission/searchLabel"));
        Assert.Same(label, canvas.Find("8_Panel_StageReady/Mission/searchLabel"));
        Assert.Same(label, rt.Find("searchLabel"));
        Assert.Same(label, canvas.FindDeep("searchLabel"));
        Assert.Equal("Canvas/8_Panel_StageReady/Mission/searchLabel", label.Path);
        Assert.Same(hiddenRoot, rt.FindRoot("Main Camera"));      // roots are found hidden or not
        Assert.Null(rt.Find("Main Camera"));                      // global finds see only active objects
        Assert.Null(rt.FindWithTag("MainCamera"));
        Assert.Equal(new[] { mission, other }, rt.FindAllWithTag("Respawn"));

        // Mission's own active flag is untouched; it drops out of the global finds because an
        // ancestor is hidden.
        panel.SetActive(false);
        Assert.Null(rt.Find("Canvas/8_Panel_StageReady/Mission"));
        Assert.Same(mission, canvas.Find("8_Panel_StageReady/Mission")); // a child walk finds hidden children
        Assert.Same(other, rt.FindWithTag("Respawn"));
        Assert.True(mission.CompareTag("Respawn"));

        var shown = other.AddComponent<Recorder>();
        shown.Log = new();
        var hiddenRec = label.AddComponent<Recorder>();
        hiddenRec.Log = new();
        Assert.Equal(new[] { shown }, rt.FindObjectsOfType<Recorder>());
        // The result follows the tree and not the order of adding: shown was added first, but
        // hiddenRec sits under the earlier root and so comes first.
        Assert.Equal(new[] { hiddenRec, shown }, rt.FindObjectsOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Destroy_now_at_end_of_frame_and_after_game_time()
    {
        var clock = new ManualClock();
        var rt = new Runtime(clock: clock);
        var log = new List<string>();
        var now = new SceneObject("now");
        Rec(now, log);
        var parent = new SceneObject("parent");
        var endOfFrame = new SceneObject("eof", parent);
        Rec(endOfFrame, log);
        var later = new SceneObject("later");
        Rec(later, log);
        var compHost = new SceneObject("host");
        var comp = Rec(compHost, log);
        // Drops the entries from waking, so that the lists below hold only what destruction
        // causes.
        log.Clear();

        SceneObject.DestroyImmediate(now);
        Assert.Equal(new[] { "now.OnDisable", "now.OnDestroy" }, log);
        Assert.True(now.IsDestroyed);
        Assert.Null(rt.FindRoot("now"));

        log.Clear();
        // Three kinds of queued destroy: an object at the end of the frame, an object after one
        // second of game time, and a component alone, whose host must survive.
        SceneObject.Destroy(endOfFrame);
        SceneObject.Destroy(later, 1f);
        SceneObject.Destroy(comp);
        Assert.Same(endOfFrame, parent.FindChild("eof")); // still there until the frame ends
        // The clock has not been advanced, so no game time passes and later stays alive through
        // this step.
        rt.Step();
        Assert.Equal(new[] { "eof.OnDisable", "eof.OnDestroy", "host.OnDisable", "host.OnDestroy" }, log);
        Assert.Empty(parent.Children);
        Assert.Null(compHost.GetComponent<Recorder>());
        Assert.False(compHost.IsDestroyed);

        // At half speed the three capped steps give about 0.5 s of game time; uncapped they would
        // give 1.5 s and later would already be gone. The four steps of 0.25 s add 0.125 s each,
        // bringing the total to about the one second asked for.
        rt.Time.TimeScale = 0.5f;
        clock.Advance(1); rt.Step(); // 0.33 s counted (the maximum step), half of it in game time
        clock.Advance(1); rt.Step();
        clock.Advance(1); rt.Step();
        Assert.False(later.IsDestroyed);
        for (var i = 0; i < 4; i++) { clock.Advance(0.25); rt.Step(); }
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Hiding_and_destroying_walk_the_tree_as_it_was_and_copy_nothing_per_object()
    {
        new Runtime(clock: new ManualClock());
        var log = new List<string>();
        var parent = new SceneObject("parent");
        var a = new SceneObject("a", parent);
        Rec(a, log);
        Rec(new SceneObject("b", parent), log);
        Rec(new SceneObject("c", parent), log);
        // While the parent is hidden, a callback gives a another component and the parent another child: the
        // walk goes over the components and children it began with, each once.
        a.AddComponent<OnDisableDo>().Action = () =>
        {
            // If the walk read the live lists, this second Recorder would log another
            // "a.OnDisable" and the new child a "d.OnDisable".
            Rec(a, log);
            Rec(new SceneObject("d", parent), log);
        };
        log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable", "c.OnDisable" }, log);
        Assert.Equal(new[] { "a", "b", "c", "d" }, parent.Children.Select(o => o.Name));

        // A board-sized tree shown, hidden and torn down allocates nothing once the pooled copies exist.
        static SceneObject Board()
        {
            // Comes to 901 objects: the board, 300 pieces and two children for each piece.
            var board = new SceneObject("board");
            for (var i = 0; i < 300; i++)
            {
                var piece = new SceneObject("piece", board);
                piece.AddComponent<SpriteRenderer>();
                new SceneObject("shadow", piece).AddComponent<SpriteRenderer>();
                new SceneObject("edge", piece).AddComponent<SpriteRenderer>();
            }
            return board;
        }
        // A tree of the same size goes through the same calls first, so the pooled copies are
        // already large enough when the measured run needs them.
        var warm = Board();
        warm.SetActive(false);
        warm.SetActive(true);
        SceneObject.DestroyImmediate(warm);
        // Built before the counter is read, because construction does allocate.
        var board = Board();
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        board.SetActive(false);
        board.SetActive(true);
        SceneObject.DestroyImmediate(board);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(board.IsDestroyed);
    }

    /// <summary>
    /// Runs a delegate the first time its object is disabled, letting a test change the tree in the
    /// middle of a walk.
    /// </summary>
    private sealed class OnDisableDo : Component
    {
        public Action? Action;
        public override void OnDisable()
        {
            // The field is cleared before the call, so a disable caused by the action itself, or a
            // later one, does not run it again.
            var once = Action;
            Action = null;
            once?.Invoke();
        }
    }

    [Fact]
    public void Scene_loads_replace_add_and_unload_while_kept_objects_survive()
    {
        var rt = new Runtime(clock: new ManualClock());
        var log = new List<string>();
        var sm = rt.SceneManager;
        Recorder? early = null;
        // The order of registration sets the build index: portrait 0, puzzle 1, youtube 2.
        // LoadScene(1) and the out-of-range 3 below depend on it.
        sm.Register("portrait", s =>
        {
            // Built before the camera exists: Awake must wait for the whole scene.
            early = Rec(new SceneObject("menu"), log);
            Rec(new SceneObject("Main Camera"), log);
        });
        sm.Register("puzzle", s => Rec(new SceneObject("board"), log));
        sm.Register("youtube", s => Rec(new SceneObject("video"), log));

        var portrait = sm.LoadSceneNow("portrait");
        // The menu is built before the camera yet finds it, so no Awake ran until the builder had
        // returned.
        Assert.Equal("Main Camera", early!.FoundInAwake);
        Assert.Equal(new[] { "menu.Awake(unset)", "menu.OnEnable", "Main Camera.Awake(unset)", "Main Camera.OnEnable" }, log);
        Assert.Same(portrait, sm.ActiveScene);
        var keeper = new SceneObject("music");
        var keeperChild = new SceneObject("source", keeper);
        SceneObject.DontDestroyOnLoad(keeperChild); // keeps the whole root
        // Taken while the component is alive; the token is checked after the scene change has
        // destroyed its owner.
        var token = early.Lifetime;

        log.Clear();
        sm.LoadScene("youtube", additive: true);
        Assert.Null(rt.FindRoot("video")); // at the end of the frame
        rt.Step();
        Assert.Equal(new[] { "portrait", "youtube" }, sm.LoadedScenes.Select(s => s.Name));
        Assert.Same(portrait, sm.ActiveScene);
        Assert.NotNull(rt.Find("video"));

        sm.UnloadScene("youtube");
        rt.Step();
        // The log was not cleared between load and unload, so it covers the video's whole life,
        // and no portrait object appears in it.
        Assert.Equal(new[] { "video.Awake(unset)", "video.OnEnable", "video.OnDisable", "video.OnDestroy" }, log);
        Assert.Equal(new[] { "portrait" }, sm.LoadedScenes.Select(s => s.Name));

        log.Clear();
        sm.LoadScene(1);
        rt.Step();
        Assert.True(token.IsCancellationRequested);
        // A load that is not additive takes the old scene down completely before anything in the
        // new one wakes.
        Assert.Equal(new[] { "menu.OnDisable", "menu.OnDestroy", "Main Camera.OnDisable", "Main Camera.OnDestroy", "board.Awake(unset)", "board.OnEnable" }, log);
        Assert.Equal("puzzle", sm.ActiveScene.Name);
        Assert.Equal(1, sm.ActiveScene.BuildIndex);
        Assert.False(portrait.IsLoaded);
        Assert.Null(rt.FindRoot("menu"));
        Assert.Same(keeperChild, rt.Find("music/source"));
        Assert.False(keeper.IsDestroyed);

        // Bad requests fail in the call itself, without waiting for a step: an unknown name, an
        // index past the last scene, and a name registered twice.
        Assert.Throws<ArgumentException>(() => sm.LoadScene("nowhere"));
        Assert.Throws<ArgumentOutOfRangeException>(() => sm.LoadScene(3));
        Assert.Throws<ArgumentException>(() => sm.Register("puzzle", _ => { }));
    }

    [Fact]
    public void World_rotation_composes_like_the_world_matrix()
    {
        new Runtime();
        var parent = new SceneObject("parent");
        // Quarter turns about different axes do not commute, so a wrong order shows. The child's
        // turn takes X to Y and the parent's takes Y to Z, giving (0, 0, 1); the reverse order
        // would give (0, 1, 0).
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var child = new SceneObject("child", parent);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var viaMatrix = Vector3.TransformNormal(Vector3.UnitX, child.Transform.LocalToWorld);
        var viaRotation = Vector3.Transform(Vector3.UnitX, child.Transform.Rotation);
        Assert.True(Vector3.Distance(viaMatrix, viaRotation) < 1e-5f, $"{viaMatrix} vs {viaRotation}");

        var target = Quaternion.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f);
        // The setter takes a world rotation, so it has to allow for the parent's turn for the
        // getter to return the same value.
        child.Transform.Rotation = target;
        var back = child.Transform.Rotation;
        // A quaternion and its negative are the same rotation, hence the absolute value; 1 means
        // an exact match.
        Assert.True(MathF.Abs(Quaternion.Dot(target, back)) > 0.99999f, $"{target} vs {back}");

        // Turning about a point in the plane: a quarter turn about (1, 0) takes (2, 0) to (1, 1).
        var flat = new SceneObject("flat");
        flat.Transform.Position = new Vector3(2, 0, 0);
        flat.Transform.RotateAround(new Vector3(1, 0, 0), 90);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), flat.Transform.Position) < 1e-5f);
        // The object turns by the same angle as it moves round the point, compared here to three
        // decimals.
        Assert.Equal(90, flat.Transform.EulerZ, 3);
    }
}
