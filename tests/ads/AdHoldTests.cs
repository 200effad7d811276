using Ridgeline.Ads;
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Missions;
using Ridgeline.Packages;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Ads;

/// <summary>A full-window ad holds the game behind it and lets it go on where it stood.</summary>
[Collection(GameStatics.Name)]
public class AdHoldTests
{
    /// <summary>
    /// Seconds per frame, so 20 frames are one second; the frame counts and expected times below
    /// are worked out from it.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>A level's own clockwork: a repeating countdown, a timed sequence and a per-frame count.</summary>
    private sealed class Clockwork : Component
    {
        public int countdown = 100;
        public int sequenceSteps;
        public int frames;

        protected override void OnStart()
        {
            // Both start in the same frame, one called by method name and one as an iterator, so a
            // hold has to stop each kind of timer as well as the per-frame update.
            StartRepeating(nameof(Tick), 0.5f, 0.5f);
            StartSequence(Steps());
        }

        protected override void OnUpdate() => frames++;

        public void Tick() => countdown--;

        /// <summary>
        /// Counts before it waits, so the first step costs no time and each further one 0.25 s of
        /// game time.
        /// </summary>
        private IEnumerator<Wait> Steps()
        {
            while (true)
            {
                sequenceSteps++;
                yield return Wait.ForSeconds(0.25f);
            }
        }
    }

    /// <summary>
    /// Being a record struct it compares by value, so one equality check proves that clock,
    /// counters and positions all stood still, to the last bit.
    /// </summary>
    private readonly record struct Snapshot(float Now, int Countdown, int Steps, int Frames, Vec3 Walker, Vec3 Body);

    private static HeadlessHost Game(MemoryLogSink log, string? script = null)
    {
        var host = new HeadlessHost(new EngineOptions { Log = new DebugLog(log) }, frameDelta: Dt);
        // A player past their first level, with every level open: full-window ads are due.
        host.Engine.Store.SetInt(LevelResults.CompletedKey, 1);
        host.Engine.Store.SetInt("levelUnlock", Preferences.LevelCount);
        GameScenes.Register(host.Engine);
        if (script != null)
        {
            host.Engine.AddModule(new ScriptRunner(Script.Parse(script)) { ClickHandler = host.Engine.Ui.ClickButton });
        }
        Assert.True(host.Engine.LoadSceneNow(GameScenes.First)); // the splash brings the ad facade
        return host;
    }

    /// <summary>The gameplay scene after the run's first minute, with a walking dummy, a falling crate and clockwork in it.</summary>
    private static (HeadlessHost Host, Clockwork Clock, NavAgent Walker, RigidBody Body) Level(MemoryLogSink log)
    {
        var host = Game(log);
        host.Run((int)(61f / Dt));
        var engine = host.Engine;
        engine.LoadScene(GamePlayScene.Name);
        host.Step();
        host.Step();
        engine.FindComponent<MissionUI>()!.btnCloseBriefing(); // the opening briefing read: the level runs
        host.Step();
        var clock = engine.CreateObject("Clockwork").AddComponent<Clockwork>();
        var walker = engine.CreateObject("Dummy").AddComponent<NavAgent>();
        walker.Warp(new Vec3(0f, 0f, -10f));
        walker.speed = 2f;
        walker.SetDestination(new Vec3(0f, 0f, 30f));
        var crate = engine.CreateObject("Crate");
        crate.Pose.Position = new Vec3(5f, 60f, 5f);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<RigidBody>();
        host.Run(20);
        return (host, clock, walker, body);
    }

    private static Snapshot Take(HeadlessHost host, Clockwork c, NavAgent w, RigidBody b) =>
        new(host.Engine.Time.Now, c.countdown, c.sequenceSteps, c.frames, w.Pose.Position, b.Pose.Position);

    [Fact]
    public void An_interstitial_over_a_running_level_holds_it_until_closed_and_the_level_goes_on_from_there()
    {
        var log = new MemoryLogSink();
        var (host, clock, walker, body) = Level(log);
        var engine = host.Engine;
        var ads = AdMediation.Instance;

        AdsManager.instance!.ShowInterstitial();
        Assert.NotNull(ads.Showing);
        // Taken before any frame runs with the ad up, so even one frame leaking through the hold
        // would show in the counters.
        var before = Take(host, clock, walker, body);

        host.Run((int)(3f / Dt));
        Assert.True(engine.FrameHeld);
        Assert.Equal(before, Take(host, clock, walker, body));
        // The hold works apart from the time scale and the pause panel; both must stay as they
        // were, or closing the ad could not leave them to the player.
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.True(GameManager.instance!.pnGamePlay!.ActiveSelf);
        Assert.False(GameManager.instance.pnPause!.ActiveSelf);
        Assert.False(engine.Ui.ClickButton("Pause")); // the game's own UI waits with it
        Assert.False(engine.InputModule.CursorCaptured);
        Assert.StartsWith("Close in", engine.Find("Countdown")!.GetComponent<TextLabel>()!.text, StringComparison.Ordinal);

        // 3 s and 2.5 s make 5.5 s, past the 5 s countdown, yet the game stays held until the
        // close button is clicked.
        host.Run((int)(2.5f / Dt)); // the countdown runs on real time
        Assert.Equal(before, Take(host, clock, walker, body));
        Assert.True(engine.Ui.ClickButton("AdClose"));

        host.Run(20); // one second
        Assert.Null(engine.Find("Ad Fullscreen"));
        var after = Take(host, clock, walker, body);
        // Compared to three decimals because the clock is a sum of float steps.
        Assert.Equal(before.Now + 1f, after.Now, 3);
        Assert.Equal(before.Frames + 20, after.Frames);
        // One second holds two ticks of 0.5 s and four steps of 0.25 s; more would mean the timers
        // had caught up on the held time.
        Assert.Equal(before.Countdown - 2, after.Countdown);
        Assert.Equal(before.Steps + 4, after.Steps);
        Assert.InRange(Vec3.Distance(after.Walker, before.Walker), 1f, 2.1f); // along its path, round whatever the level has
        Assert.True(after.Body.Y < before.Body.Y - 1f);

        Assert.Contains("Game held: interstitial ad", log.Lines);
        Assert.Contains("Game resumed after 5.5 s held", log.Lines);
    }

    [Fact]
    public void A_rewarded_video_opened_by_pause_and_closed_early_leaves_the_game_paused_as_the_player_left_it()
    {
        var log = new MemoryLogSink();
        var (host, clock, walker, body) = Level(log);
        var engine = host.Engine;
        var ads = AdMediation.Instance;

        Assert.True(engine.Ui.ClickButton("Pause"));
        Assert.Equal(AdFormat.RewardedVideo, ads.Showing!.Format);
        // This frame is already held: with the 40 below it makes 41 frames, the 2.05 s expected in
        // the log at the end.
        host.Step();
        var paused = Take(host, clock, walker, body);
        Assert.Equal(0f, engine.Time.TimeScale); // the pause's own doing
        Assert.True(GameManager.instance!.pnPause!.ActiveSelf);

        host.Run((int)(2f / Dt));
        Assert.False(engine.Ui.ClickButton("Resume"));
        Assert.Equal(paused, Take(host, clock, walker, body));
        Assert.True(engine.Ui.ClickButton("AdClose")); // early: no reward, nothing else either
        host.Run(2);
        Assert.Null(ads.Showing);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(GameManager.instance.pnPause.ActiveSelf);
        // At time scale 0 updates still run while clock, timers and movement stand, so exactly two
        // more frames tell a pause from a hold, which would have added none.
        Assert.Equal(paused with { Frames = paused.Frames + 2 }, Take(host, clock, walker, body)); // frozen by the pause, not held

        Assert.True(engine.Ui.ClickButton("Resume"));
        host.Run(20);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.True(clock.countdown < paused.Countdown);
        Assert.True(log.Lines.Contains("Game resumed after 2.05 s held"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void Plays_wait_for_the_level_runs_across_the_ad_and_the_levels_first_frame_comes_after_it_closes()
    {
        var log = new MemoryLogSink();
        // Escape is due while the ad holds the game and waits for it; the close click waits
        // for the ad's countdown.
        var host = Game(log, """
            4    click Play
            61.5 click Level 1
            62   key Escape
            64   click AdClose
            """);
        var engine = host.Engine;
        float adClosedAt = -1f;
        host.BeforeFrame += e =>
        {
            if (adClosedAt < 0f && log.Lines.Exists(l => l.StartsWith("Game resumed", StringComparison.Ordinal)))
                adClosedAt = e.Time.UnscaledTime;
        };
        Assert.True(host.RunUntil(() => engine.SceneName == GamePlayScene.Name, (int)(80f / Dt)), string.Join("\n", log.Lines));
        float switchedAt = engine.Time.UnscaledTime; // the level's first frame is the next one

        // The interstitial could close 5 s after Play; the level's 2 s wait counted only game
        // time, so the loading screen came 2 s after the ad and not behind it.
        Assert.InRange(adClosedAt, 66.45f, 66.6f);
        Assert.InRange(switchedAt - adClosedAt, 1.9f, 2.2f);
        Assert.Equal(1, Preferences.Instance.Level);
        int held = log.Lines.IndexOf("Game held: interstitial ad");
        int close = log.Lines.FindIndex(l => l.Contains(":4 at", StringComparison.Ordinal));
        int resumed = log.Lines.FindIndex(l => l.StartsWith("Game resumed", StringComparison.Ordinal));
        int escape = log.Lines.FindIndex(l => l.Contains("key Escape", StringComparison.Ordinal));
        Assert.True(held > 0 && held < close && held < resumed && resumed < escape && close < escape, $"{held} {close} {resumed} {escape}");
        Assert.DoesNotContain(log.Lines, l => l.Contains("no active button", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(59.5f, false)]
    [InlineData(60.5f, true)]
    public void No_full_window_ad_shows_in_the_runs_first_minute(float at, bool shows)
    {
        var log = new MemoryLogSink();
        var host = Game(log);
        // Rounded, since a plain cast would drop a frame if the float division fell just short of
        // a whole number.
        host.Run((int)MathF.Round(at / Dt));
        var ads = AdMediation.Instance;
        AdsManager.instance!.ShowRewardedVideo();
        AdsManager.instance.ShowInterstitial();
        // Either format would set this, so the early case proves that both were refused, the late
        // one only that at least one opened.
        Assert.Equal(shows, ads.Showing != null);
        Assert.Equal(shows, host.Engine.IsHeld);
    }
}
