/*
 * Pins down when the runtime calls components, resumes sequences, loads scenes and runs posted
 * work. Tests build a small scene on a headless host, advance it by hand and compare a journal or
 * log with the expected order. Recorder components write their callbacks into a list that the test
 * also shares with the renderer hook or the sequences, so one list shows how they interleave. A
 * few tests never step a frame and check tag lookup, template copying and reparenting directly.
 */
using System.Collections;
using FareRush.Engine;

namespace FareRush.Tests.Core;

public class FrameContractTests
{
    /// <summary>Writes every callback it gets into a shared journal.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Set it in the object initializer: on an active object AddComponent calls Awake before it
        /// returns, and Awake already writes here.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        void Note(string what) => Journal.Add($"{Id}.{what}");
        public override void Awake() => Note("Awake");
        public override void OnEnable() => Note("OnEnable");
        public override void Start() => Note("Start");
        public override void FixedUpdate() => Note("FixedUpdate");
        public override void Update() => Note("Update");
        public override void LateUpdate() => Note("LateUpdate");
        public override void OnDisable() => Note("OnDisable");
        public override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// A step of 0.02 makes fifty frames a second, which the frame and time counts in these tests
    /// rely on.
    /// </summary>
    static HeadlessHost NewHost() => new() { FrameStep = 0.02f };

    [Fact]
    public void Callbacks_run_in_frame_order_and_a_sequence_runs_its_first_step_at_once()
    {
        var host = NewHost();
        var journal = new List<string>();
        var rt = host.Runtime;
        var o = rt.CreateObject("A");
        var rec = o.AddComponent(new Recorder { Journal = journal, Id = "a" });
        rt.Renderer = _ => journal.Add("render");

        IEnumerator Steps()
        {
            journal.Add("seq.1");
            yield return null;
            journal.Add("seq.2");
            yield return Wait.EndOfFrame;
            journal.Add("seq.3");
        }

        // The sequence runs up to its first yield inside this call, so seq.1 is written before any
        // frame and before the component's Start.
        rec.StartSequence(Steps());
        Assert.Equal(["a.Awake", "a.OnEnable", "seq.1"], journal);

        journal.Clear();
        // One frame resumes the sequence twice: the null wait ends between Update and LateUpdate,
        // and the end-of-frame wait then ends after the renderer has run.
        host.Step();
        // Physics steps come before first-frame calls, so a new component joins them from the next frame.
        Assert.Equal(["a.Start", "a.Update", "seq.2", "a.LateUpdate", "render", "seq.3"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "render"], journal);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_shown_and_starts_the_frame_after()
    {
        var host = NewHost();
        var journal = new List<string>();
        var rt = host.Runtime;
        var levels = Enumerable.Range(1, 3).Select(i =>
        {
            var o = rt.CreateObject("Level" + i);
            o.SetActive(false);
            o.AddComponent(new Recorder { Journal = journal, Id = "L" + i });
            return o;
        }).ToList();

        // Components added to a hidden object get no callback at all, not even Awake, however many
        // frames pass.
        host.Step(3);
        Assert.Empty(journal);

        // Showing the object runs Awake and OnEnable inside this call, while Start waits for the
        // next frame.
        levels[1].SetActive(true);
        Assert.Equal(["L2.Awake", "L2.OnEnable"], journal);
        host.Step();
        Assert.Contains("L2.Start", journal);
        Assert.DoesNotContain(journal, j => j.StartsWith("L1") || j.StartsWith("L3"));
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_while_real_time_waits_run()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var o = rt.CreateObject("Timer");
        var rec = o.AddComponent(new Recorder { Journal = new List<string>() });
        bool gameDone = false, realDone = false;

        IEnumerator GameWait() { yield return Wait.Seconds(1f); gameDone = true; }
        IEnumerator RealWait() { yield return Wait.RealSeconds(1f); realDone = true; }

        rec.StartSequence(GameWait());
        rec.StartSequence(RealWait());
        // Time is stopped before the first frame, which is why GameTime can be compared with
        // exactly 0 after two seconds of stepping.
        rt.Time.TimeScale = 0;
        host.StepFor(2f);
        Assert.True(realDone);
        Assert.False(gameDone);
        Assert.Equal(0, rt.Time.GameTime);

        rt.Time.TimeScale = 1;
        // Only time since the scale went back to 1 counts: 0.98 s is short of the one-second wait,
        // and 0.04 s more brings it to 1.02 s. Staying a frame clear on either side keeps float
        // rounding from deciding the result.
        host.StepFor(0.98f);
        Assert.False(gameDone);
        host.StepFor(0.04f);
        Assert.True(gameDone);
    }

    [Fact]
    public void Waits_until_a_condition_and_on_nested_sequences_and_awaitables()
    {
        var host = NewHost();
        var rec = host.Runtime.CreateObject("S").AddComponent(new Recorder { Journal = new List<string>() });
        bool flag = false;
        var log = new List<string>();
        var transfer = new Done();

        IEnumerator Inner() { log.Add("inner"); yield return Wait.Until(() => flag); log.Add("flag"); }
        // Yielding an enumerator makes the outer sequence wait until the inner one has ended, so
        // transfer is reached only after the flag is logged.
        IEnumerator Outer() { yield return Inner(); yield return transfer; log.Add("transfer"); }

        rec.StartSequence(Outer());
        // Several frames with the flag still false show that the condition is asked again and does
        // not let the sequence through early.
        host.Step(5);
        Assert.Equal(["inner"], log);
        flag = true;
        host.Step();
        Assert.Equal(["inner", "flag"], log);
        transfer.IsDone = true;
        host.Step();
        Assert.Equal(["inner", "flag", "transfer"], log);
    }

    sealed class Done : IAwaitable { public bool IsDone { get; set; } }

    [Fact]
    public void Sequences_end_with_their_object_and_a_step_that_hides_its_object_finishes()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var o = rt.CreateObject("Walker");
        var rec = o.AddComponent(new Recorder { Journal = new List<string>() });
        var log = new List<string>();

        IEnumerator HideSelf()
        {
            yield return Wait.Seconds(0.1f);
            // Hiding the object cannot interrupt code that is already running: the iterator goes
            // on to its next yield, so "after hide" is logged, and it is not resumed after that.
            o.SetActive(false);
            log.Add("after hide");
            yield return null;
            log.Add("never");
        }

        rec.StartSequence(HideSelf());
        host.StepFor(0.5f);
        Assert.Equal(["after hide"], log);

        var d = rt.CreateObject("Doomed");
        var r2 = d.AddComponent(new Recorder { Journal = new List<string>() });
        IEnumerator Forever() { while (true) { log.Add("tick"); yield return null; } }
        r2.StartSequence(Forever());
        rt.Destroy(d);
        // Counted after Destroy, because starting the sequence has already logged one tick; the
        // three frames that follow must add none.
        int ticks = log.Count(l => l == "tick");
        host.Step(3);
        Assert.Equal(ticks, log.Count(l => l == "tick"));
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_survivors_stay()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var journal = new List<string>();
        rt.Scenes.Register("One", r =>
        {
            r.CreateObject("Local").AddComponent(new Recorder { Journal = journal, Id = "local" });
            var keep = r.CreateObject("Music");
            keep.AddComponent(new Recorder { Journal = journal, Id = "music" });
            r.DontDestroyOnLoad(keep);
        });
        rt.Scenes.Register("Two", r => r.CreateObject("Fresh").AddComponent(new Recorder { Journal = journal, Id = "fresh" }));
        host.Load("One");
        host.Step();
        // Drops the callbacks of loading and the first frame, so the indexes below refer to the
        // scene change alone.
        journal.Clear();

        rt.Renderer = _ => journal.Add("render");
        var loader = rt.Find("Local")!.GetComponent<Recorder>()!;
        // Load only records the request: the sequence carries on past it, and the active scene is
        // still One when checked below.
        IEnumerator LoadNext() { rt.Scenes.Load("Two"); journal.Add("asked"); yield break; }
        loader.StartSequence(LoadNext());
        Assert.Equal("One", rt.Scenes.ActiveSceneName);

        host.Step();
        int render = journal.IndexOf("render");
        int disable = journal.IndexOf("local.OnDisable");
        // IndexOf gives -1 for a missing entry, so render is checked against 0 first; disable
        // being greater than render then proves that it is present too.
        Assert.True(render >= 0 && disable > render, string.Join(", ", journal));
        Assert.True(journal.IndexOf("local.OnDestroy") > disable);
        Assert.True(journal.IndexOf("fresh.Awake") > disable);
        Assert.DoesNotContain("music.OnDisable", journal);
        Assert.Equal("Two", rt.Scenes.ActiveSceneName);
        Assert.NotNull(rt.Find("Music"));
        Assert.Null(rt.Find("Local"));
    }

    [Fact]
    public void Find_by_tag_sees_active_objects_only_in_creation_order()
    {
        var rt = NewHost().Runtime;
        var a = rt.CreateObject("a"); a.Tag = "Level";
        var b = rt.CreateObject("b"); b.Tag = "Level";
        var c = rt.CreateObject("c"); c.Tag = "Level";
        var parent = rt.CreateObject("hidden parent");
        var d = parent.CreateChild("d"); d.Tag = "Level";
        a.SetActive(false);
        // Hides d through its parent while d's own switch stays on, so the lookup has to judge the
        // whole chain. With a switched off itself, b and c remain.
        parent.SetActive(false);

        Assert.Same(b, rt.FindWithTag("Level"));
        Assert.Equal(["b", "c"], rt.FindAllWithTag("Level").Select(o => o.Name));
    }

    [Fact]
    public void A_template_copy_points_its_fields_at_its_own_children()
    {
        var rt = NewHost().Runtime;
        var template = rt.CreateObject("Icon");
        var child = template.CreateChild("Marker");
        var holder = template.AddComponent(new Holder());
        holder.Target = child;
        // The copy takes over this inactive state, so it has to be switched on by whoever
        // instantiates it.
        template.SetActive(false);

        var copy = rt.Instantiate(template, new System.Numerics.Vector3(5, 0, 0));
        var copied = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, copied);
        // A plain field copy would still point at the template's Marker; the reference has to be
        // moved to the matching child of the copy.
        Assert.Same(copy.GetChild(0), copied.Target);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(5, copy.Transform.Position.X, 3);
    }

    sealed class Holder : Component { public SceneObject? Target; }

    [Fact]
    public void Reparenting_keeps_the_world_place()
    {
        var rt = NewHost().Runtime;
        var parent = rt.CreateObject("P", new System.Numerics.Vector3(10, 0, 0));
        parent.Transform.EulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var o = rt.CreateObject("O", new System.Numerics.Vector3(1, 2, 3));
        // SetParent keeps the world pose by default, so the local pose is worked out anew. Had the
        // local values been kept, O would take on the parent's 90 degree turn and its offset of
        // 10, and the checks below would fail.
        o.Transform.SetParent(parent.Transform);
        Assert.Equal(1, o.Transform.Position.X, 3);
        Assert.Equal(2, o.Transform.Position.Y, 3);
        Assert.Equal(3, o.Transform.Position.Z, 3);
        Assert.Equal(0, o.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_next_frame_before_its_callbacks_in_order_and_a_fault_is_reported()
    {
        var host = new HeadlessHost(new RuntimeOptions()) { FrameStep = 0.02f };
        var rt = host.Runtime;
        var ran = new List<string>();
        var journal = new List<string>();
        rt.CreateObject("R").AddComponent(new Recorder { Journal = journal, Id = "R" });
        host.Step();
        // Start and the other callbacks of the first frame are dropped, so the count read by the
        // posted work covers the next frame only.
        journal.Clear();

        // Awaiting the task puts this item in the queue before the two below. Its text is built
        // when the work runs, so a count of 0 shows that it ran ahead of the frame's callbacks.
        await Task.Run(() => rt.Post(() => ran.Add($"first, after {journal.Count} callbacks")));
        // The throw sits between two good items to show that a fault is recorded and the rest of
        // the queue still runs.
        rt.Post(() => throw new InvalidOperationException("broken work"));
        rt.Post(() =>
        {
            ran.Add("second");
            rt.Post(() => ran.Add("posted by work")); // waits for the frame after
        });
        Assert.Empty(ran);

        host.Step();
        Assert.Equal(["first, after 0 callbacks", "second"], ran);
        Assert.Contains(rt.Exceptions, e => e.Message == "broken work");
        Assert.Contains(rt.Log.Texts, t => t.StartsWith("Work posted to the frame threw", StringComparison.Ordinal));
        // Work posted from within work had to wait for this second frame, which keeps an item that
        // posts itself again from holding up a single frame forever.
        host.Step();
        Assert.Equal("posted by work", ran[^1]);
    }
}
