/*
 * Pins down the order and timing of the engine's calls into components by comparing journals
 * written by Recorder. A test usually creates an engine, adds labelled recorders that share one
 * list, steps frames of Dt seconds and compares the list exactly, clearing it between phases.
 * Other tests cover failing updates, messages sent by name, seeded randomness and clicks in a
 * scene's first frame. EngineHoldTests follows a hold from request to release, across a scene
 * switch. EngineTestExtensions supplies the multi-frame Run used here.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core;

public class LifecycleTests
{
    private const float Dt = 0.02f; // one physics step a frame

    /// <summary>
    /// RethrowExceptions lets an exception thrown in a hook fail the test instead of ending up in
    /// the engine's log.
    /// </summary>
    private static (Engine Engine, List<string> Journal) NewEngine() => (new Engine(new EngineOptions { RethrowExceptions = true }), []);

    /// <summary>
    /// Adds a recorder to the given object, or to a new one named after the label. The build scope
    /// holds back Create and Enable until it is disposed, which happens before the caller gets the
    /// result, so both are already written to the right journal under the right label. Inside an
    /// outer build they wait for that one to end.
    /// </summary>
    private static Recorder Add(Engine e, List<string> journal, string label, SceneObject? on = null)
    {
        using (e.BeginBuild())
        {
            var obj = on ?? e.CreateObject(label);
            var r = obj.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = label;
            return r;
        }
    }

    [Fact]
    public void A_frame_runs_in_the_documented_order()
    {
        var (e, j) = NewEngine();
        var r = Add(e, j, "a");
        // Resumes writes only after its first wait, so starting it adds nothing to the journal
        // yet.
        r.StartSequence(r.Resumes());
        Assert.Equal(["a:Create", "a:Enable"], j);

        e.Step(Dt);
        Assert.Equal(["a:Create", "a:Enable", "a:Start", "a:Physics", "a:Update", "a:Resume", "a:Late"], j);

        j.Clear();
        e.Destroy(r.Object);
        e.Step(Dt);
        // Destroyed at the end of the frame: this frame still runs, then disable and destroy.
        Assert.Equal(["a:Physics", "a:Update", "a:Resume", "a:Late", "a:Disable", "a:Destroy"], j);

        j.Clear();
        e.Step(Dt);
        Assert.Empty(j);
    }

    [Fact]
    public void Per_frame_calls_follow_creation_order()
    {
        var (e, j) = NewEngine();
        Add(e, j, "first");
        Add(e, j, "second");
        Add(e, j, "third");
        // This step uses up Create, Enable and Start, so the next one shows the per-frame calls
        // alone.
        e.Step(Dt);
        j.Clear();
        e.Step(Dt);
        // Each phase runs through the components before the next phase begins; one component does
        // not finish its frame ahead of another.
        Assert.Equal(["first:Physics", "second:Physics", "third:Physics", "first:Update", "second:Update", "third:Update", "first:Late", "second:Late", "third:Late"], j);
    }

    [Fact]
    public void Scene_code_sets_fields_before_creation_is_delivered()
    {
        var (e, j) = NewEngine();
        string? seen = null;
        // Add opens its own build inside this one, and closing the inner one delivers nothing.
        using (e.BeginBuild())
        {
            var r = Add(e, j, "a");
            Assert.Empty(j); // nothing woken yet inside a build
            r.OnUpdateAction = _ => seen = r.Label;
            r.Label = "configured";
        }
        // Recorder reads Label at the moment of the call, so the new name proves that both calls
        // came after the outer build closed.
        Assert.Equal(["configured:Create", "configured:Enable"], j);
        e.Step(Dt);
        Assert.Equal("configured", seen);
    }

    [Fact]
    public void An_inactive_object_is_created_only_when_first_activated_and_starts_on_the_next_frame()
    {
        var (e, j) = NewEngine();
        var holder = e.CreateObject("holder");
        // Must come before Add: the component has to join an object that is already inactive, or
        // it would be woken at once.
        holder.SetActive(false);
        Add(e, j, "a", holder);
        e.Step(Dt);
        Assert.Empty(j);

        // The trigger gets a throwaway journal so that j holds the holder's calls only.
        var trigger = Add(e, [], "t");
        trigger.OnUpdateAction = _ =>
        {
            if (!holder.ActiveSelf)
                holder.SetActive(true);
        };
        e.Step(Dt);
        // Activated during the per-frame calls: woken at once, first frame on the next one.
        Assert.Equal(["a:Create", "a:Enable"], j);
        j.Clear();
        e.Step(Dt);
        Assert.Equal(["a:Start", "a:Physics", "a:Update", "a:Late"], j);
    }

    [Fact]
    public void Disabling_stops_sequences_and_repeating_calls_and_enabling_does_not_start_twice()
    {
        var (e, j) = NewEngine();
        var r = Add(e, j, "a");
        var seq = r.StartSequence(r.Resumes());
        // Tick only counts and writes nothing to the journal, so the repeating call does not show
        // in the lists compared below.
        r.StartRepeating(nameof(Recorder.Tick), 0f, 0.01f);
        e.Step(Dt);
        r.Enabled = false;
        // Checked without a step in between: disabling ends the sequence and the repeating call
        // immediately.
        Assert.True(seq.IsDone);
        Assert.False(r.IsRepeating(nameof(Recorder.Tick)));

        j.Clear();
        e.Step(Dt);
        Assert.Empty(j);

        r.Enabled = true;
        e.Step(Dt);
        // No Start, because the component has already had it, and no Resume, because enabling does
        // not bring back the ended sequence.
        Assert.Equal(["a:Enable", "a:Physics", "a:Update", "a:Late"], j);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivating_enables_them()
    {
        var (e, j) = NewEngine();
        var parent = e.CreateObject("parent");
        var child = e.CreateObject("child", parent.Pose);
        var r = Add(e, j, "c", child);
        e.Step(Dt);
        j.Clear();
        parent.SetActive(false);
        // The child's own flag stays true while its parent is off; that is how reactivating the
        // parent knows to bring the child back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(["c:Disable"], j);
        Assert.Null(e.Find("child"));
        parent.SetActive(true);
        // The journal was not cleared, so this also shows that reactivation adds Enable alone,
        // with no second Create.
        Assert.Equal(["c:Disable", "c:Enable"], j);
        Assert.Same(child, e.Find("child"));
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_a_destroyed_component_gets_nothing_more()
    {
        var (e, j) = NewEngine();
        var parent = e.CreateObject("parent");
        var child = e.CreateObject("child", parent.Pose);
        Add(e, j, "p", parent);
        Add(e, j, "c", child);
        var lone = Add(e, j, "lone");
        e.Step(Dt);
        // Only the parent is destroyed by name; the child must go with it at the end of the next
        // step.
        e.Destroy(parent);
        e.Destroy(lone);
        e.Step(Dt);
        Assert.True(child.IsDestroyed);
        // Contains is used because the order in which the objects are torn down is not part of
        // this test.
        Assert.Contains("c:Destroy", j);
        Assert.Contains("lone:Destroy", j);
        j.Clear();
        e.Run(3, Dt);
        Assert.Empty(j);
        Assert.Null(e.Find("child"));
    }

    [Fact]
    public void A_failing_update_is_logged_and_tried_again_next_frame()
    {
        var sink = new MemoryLogSink();
        // RethrowExceptions is left unset here, so the engine catches the failure, logs it and
        // carries on.
        var e = new Engine(new EngineOptions { Log = new DebugLog(sink) });
        var r = e.CreateObject("boom").AddComponent<Recorder>();
        int calls = 0;
        r.OnUpdateAction = _ =>
        {
            calls++;
            throw new InvalidOperationException("no target");
        };
        e.Run(3, Dt);
        Assert.Equal(3, calls);
        // One line for each of the three frames: a repeated failure is not folded into one entry.
        Assert.Equal(3, sink.Lines.Count(l => l.Contains("no target", StringComparison.Ordinal)));
    }

    [Fact]
    public void Object_messages_reach_every_component_and_are_dropped_when_nobody_answers()
    {
        var sink = new MemoryLogSink();
        var e = new Engine(new EngineOptions { Log = new DebugLog(sink) });
        var obj = e.CreateObject("car");
        var a = obj.AddComponent<Ticker>();
        var b = obj.AddComponent<Ticker>();
        obj.AddComponent<Recorder>();
        // Action is private on Ticker and missing on Recorder. The message still reaches both
        // tickers, and the component without it is passed over silently.
        obj.SendMessage("Action");
        obj.SendMessage("Tick");
        obj.SendMessage("Nobody");
        Assert.Equal(1, a.Actions);
        Assert.Equal(1, b.Actions);
        Assert.Equal(1, a.Ticks);
        Assert.Empty(sink.Lines);
        // The same unanswered message is logged once the sender asks for a receiver.
        obj.SendMessage("Nobody", requireReceiver: true);
        Assert.Single(sink.Lines);
    }

    [Fact]
    public void Same_seed_gives_the_same_run()
    {
        // Builds a fresh host on each call, so two runs share nothing but the seed. The log ties
        // each pair of random numbers to its frame, so a shift in timing shows up as well as a
        // different number.
        static List<string> Run(int seed)
        {
            var host = new HeadlessHost(new EngineOptions { Seed = seed });
            var log = new List<string>();
            var obj = host.Engine.CreateObject("dice").AddComponent<Recorder>();
            obj.OnUpdateAction = r => log.Add($"{r.Time.FrameCount}:{r.Engine.Random.Range(0, 100)}:{r.Engine.Random.Value:0.0000}");
            host.Run(50);
            return log;
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    [InlineData(false)] // the first scene, loaded by the host before the first frame
    [InlineData(true)] // a scene switched to at the end of a frame
    public void A_click_in_a_scenes_first_frame_finds_its_components_started(bool switched)
    {
        // Both cases reach the final step with Menu built but not yet run for a frame. Unswitched,
        // it is loaded directly; switched, Empty runs one frame, then the request for Menu is
        // carried out at the end of another.
        var e = new Engine(new EngineOptions { RethrowExceptions = true });
        var clicks = new List<string>();
        e.RegisterScene("Menu", engine =>
        {
            var canvas = UiFactory.CreateCanvas(engine).Object;
            var menu = canvas.AddComponent<StartsLate>();
            // Ready is null until OnStart has run, so a click that came too early would record
            // null and fail the comparison.
            UiFactory.CreateButton(canvas, "Go", "Go", Vec2.Zero, Vec2.Zero, new Vec2(100f, 40f), () => clicks.Add(menu.Ready!));
        });
        e.RegisterScene("Empty", _ => { });
        e.LoadSceneNow(switched ? "Empty" : "Menu");
        if (switched)
        {
            e.Step(Dt);
            e.LoadScene("Menu");
            e.Step(Dt);
        }
        // The script clicks while sampling input, as a player's mouse would, before any update.
        e.AddModule(new ScriptRunner(Script.Parse("0 click Go")) { ClickHandler = e.Ui.ClickButton });
        // The script is added only now, so its click at time 0 falls in Menu's first frame in both
        // cases.
        e.Step(Dt);
        Assert.Equal(["ready"], clicks);
    }

    /// <summary>Like a menu that makes its sound emitter at its start.</summary>
    internal sealed class StartsLate : Component
    {
        public string? Ready;
        protected override void OnStart() => Ready = "ready";
    }

    /// <summary>
    /// Counts messages by name; one handler is public and the other private, to show that
    /// SendMessage finds either kind.
    /// </summary>
    internal sealed class Ticker : Component
    {
        public int Ticks;
        public int Actions;
        public void Tick() => Ticks++;
        private void Action() => Actions++;
    }
}

/// <summary>
/// Steps an engine a fixed number of frames with the same dt; zero frames does nothing.
/// </summary>
internal static class EngineTestExtensions
{
    public static void Run(this Engine e, int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
            e.Step(dt);
    }
}

/// <summary>
/// Follows one hold through its life: asked for during an update together with a scene switch,
/// shared by two holders, and ended when the second lets go. The cover object runs while held and
/// survives the switch, so it shows what goes on, while b, from the new scene, shows what waits.
/// </summary>
public class EngineHoldTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void A_hold_begins_with_the_next_frame_and_only_what_runs_while_held_goes_on_until_every_holder_lets_go()
    {
        var log = new MemoryLogSink();
        var e = new Engine(new EngineOptions { RethrowExceptions = true, Log = new DebugLog(log) });
        var j = new List<string>();
        var holder = new object();
        e.RegisterScene("A", en =>
        {
            var game = en.CreateObject("game").AddComponent<Recorder>();
            game.Journal = j;
            game.Label = "a";
            game.StartRepeating(nameof(Recorder.Tick), 0f, Dt);
            // The cover opens and the scene switch is asked for in the same frame.
            game.OnUpdateAction = r =>
            {
                if (r.Ticks < 3)
                    return;
                // Cleared so that the hold and the switch are asked for once.
                r.OnUpdateAction = null;
                en.Hold(holder, "test cover");
                en.LoadScene("B");
            };
            var cover = en.CreateObject("cover");
            cover.RunsWhileHeld = true;
            // Without this the cover would go with scene A and nothing would be left to run during
            // the hold.
            en.KeepAcrossScenes(cover);
            var c = cover.AddComponent<Recorder>();
            c.Journal = j;
            c.Label = "cover";
        });
        e.RegisterScene("B", en =>
        {
            var b = en.CreateObject("b").AddComponent<Recorder>();
            b.Journal = j;
            b.Label = "b";
        });
        e.LoadSceneNow("A");
        // The hold is asked for in the last of these four frames, so none of them counts towards
        // the held time checked below.
        for (int i = 0; i < 4; i++)
            e.Step(Dt);
        Assert.Equal("B", e.SceneName); // the frame the hold was asked in ended as it would have
        float now = e.Time.Now;

        j.Clear();
        e.Hold(e); // a second holder
        for (int i = 0; i < 5; i++)
            e.Step(Dt);
        // Letting go of the first holder is not enough; the step that follows is still held, which
        // makes six held frames with the five above.
        e.Release(holder);
        e.Step(Dt);
        Assert.True(e.IsHeld);
        // The cover gets Update and Late but no Physics, and b gets nothing, not even its Start.
        Assert.Equal(Enumerable.Repeat(new[] { "cover:Update", "cover:Late" }, 6).SelectMany(x => x), j);
        Assert.Equal(now, e.Time.Now);
        // The clock stands still although the time scale is untouched, so a hold is separate from
        // slowing time to zero.
        Assert.Equal(1f, e.Time.TimeScale);
        Assert.Equal(6 * Dt, e.HeldSeconds, 5);

        j.Clear();
        e.Release(e);
        e.Step(Dt);
        Assert.False(e.FrameHeld);
        // The Start that b was owed comes now, in its first free frame. The cover was created
        // earlier, so it leads in each phase.
        Assert.Equal(["b:Start", "cover:Physics", "b:Physics", "cover:Update", "b:Update", "cover:Late", "b:Late"], j);
        Assert.Equal(now + Dt, e.Time.Now, 5);
        // The second holder adds no line of its own, and the time is 6 × 0.02 = 0.12 s.
        Assert.Equal(["Game held: test cover", "Game resumed after 0.12 s held"], log.Lines);
    }
}
