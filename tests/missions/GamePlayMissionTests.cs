/*
 * Plays the gameplay scene without a window, a counted number of frames at a time, and checks what
 * missions, labels and guidance do. Play sets up most tests: it fills an in-memory store with the
 * level and score, loads the scene and closes the opening briefing, so that the test starts with
 * the level running. The two briefing tests build their own host instead, because they need it
 * still open. From there a test acts through held keys, the store or a moved player, then runs
 * more frames so that the scene can respond. GameManager and EnemyLeft are reached through static
 * instances, which is why the class belongs to a shared collection.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Gameplay;
using Ridgeline.Kit;
using Ridgeline.Missions;
using Ridgeline.Packages;
using Ridgeline.Scenes;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.Missions;

/// <summary>The gameplay scene's layouts with their missions wired up, played headless.</summary>
[Collection(GameStatics.Name)]
public class GamePlayMissionTests
{
    /// <summary>
    /// The store is filled before the scene loads, since the scene picks its layout from the stored
    /// level. Level 1 is left as loaded; for the others the briefing must be holding the engine and
    /// its close button must work, or the test stops here.
    /// </summary>
    private static (HeadlessHost Host, MemorySettingsStore Store, HeldInput Held) Play(int level, int score = 0)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", level);
        store.SetInt("levelUnlock", level);
        store.SetInt("score", score);
        var host = new HeadlessHost(new EngineOptions { Store = store });
        var held = HeldInput.On(host.Engine);
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(3);
        // The opening briefing holds the level until the player closes it.
        if (level != 1)
        {
            Assert.True(host.Engine.IsHeld);
            Assert.True(host.Engine.Ui.ClickButton("btnCloseBriefing"));
            host.Run(2);
            Assert.False(host.Engine.IsHeld);
        }
        return (host, store, held);
    }

    private static Engine E(HeadlessHost h) => h.Engine;

    /// <summary>
    /// Writes the position directly, with no walking in between. Callers add 1.05 m of height to
    /// stand the player above the target, and run some frames afterwards so that the move is
    /// noticed.
    /// </summary>
    private static void Teleport(HeadlessHost h, Vec3 to)
    {
        var player = E(h).FindComponent<PlayerMotor>()!;
        player.Pose.Position = to;
    }

    /// <summary>
    /// The layer is switched after loading and no frame is run, so MessageText has to look at its
    /// present state when asked. With the touch sentence gone, the gamepad and reload sentences
    /// around it must remain.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tutorial_speaks_of_the_on_screen_controls_only_while_they_are_shown(bool shown)
    {
        var (h, _, _) = Play(1);
        E(h).FindComponent<TouchControlLayer>()!.shown = shown;
        var guide = E(h).FindComponent<GuidanceKeys>()!;
        string move = guide.MessageText(0), fire = guide.MessageText(4);
        Assert.Equal(shown, move.Contains("Touch:", StringComparison.Ordinal));
        Assert.Equal(shown, fire.Contains("Touch:", StringComparison.Ordinal));
        Assert.Contains("Gamepad: left stick.", move, StringComparison.Ordinal);
        Assert.Contains("Reload with R", fire, StringComparison.Ordinal); // the sentence after it stays
    }

    [Fact]
    public void A_script_closes_the_opening_briefing_with_a_key_as_a_player_does()
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 3);
        store.SetInt("levelUnlock", 3);
        var host = new HeadlessHost(new EngineOptions { Store = store });
        GameScenes.Register(host.Engine);
        host.Engine.AddModule(new ScriptRunner(Script.Parse("0.5 key Enter\n")) { ClickHandler = host.Engine.Ui.ClickButton });
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(3);
        Assert.True(E(host).IsHeld);
        // Were scripts held along with the level, the Enter would never arrive and the briefing
        // would stay open for good. The first three frames end before the script's half second;
        // the next 60 go past it.
        Assert.False(E(host).HoldsScripts); // the briefing waits for keys, scripted ones too
        host.Run(60);
        Assert.False(E(host).IsHeld);
    }

    /// <summary>
    /// Ten seconds of frames go by with the clock standing exactly still and the player unhurt.
    /// After that the key is down for one frame only, which must be enough to close the briefing.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.B)]
    public void The_opening_briefing_holds_the_level_so_nobody_shoots_the_reader_until_a_key_closes_it(Key close)
    {
        var store = new MemorySettingsStore();
        store.SetInt("level", 4);
        store.SetInt("levelUnlock", 4);
        var host = new HeadlessHost(new EngineOptions { Store = store });
        var held = HeldInput.On(host.Engine);
        GameScenes.Register(host.Engine);
        host.Engine.LoadSceneNow(GamePlayScene.Name);
        host.Run(3);
        var player = E(host).FindComponent<PlayerState>()!;
        float now = E(host).Time.Now;
        host.Run(60 * 10);
        Assert.True(E(host).IsHeld);
        Assert.Equal(now, E(host).Time.Now);
        Assert.Equal(player.maxHitPoints, player.hitPoints);

        held.Keys.Add(close);
        host.Run(1);
        held.Keys.Clear();
        host.Run(2);
        Assert.False(E(host).IsHeld);
        // A button that is gone and one that is merely hidden both count as closed.
        Assert.False(E(host).Find("btnCloseBriefing")?.ActiveInHierarchy ?? false);
        Assert.True(E(host).Time.Now > now);
    }

    /// <summary>
    /// Each kill pays between 100 and 199 coins, so five soldiers would take the score from 500 to
    /// somewhere from 1000 to 1495. The number of soldiers is read before the kill, because the
    /// label goes on showing it as the total.
    /// </summary>
    [Fact]
    public void Killing_every_soldier_of_the_pass_pays_for_each_and_completes_the_level()
    {
        var (h, store, _) = Play(4, score: 500);
        var ai = E(h).FindComponent<MissionAI>()!;
        Assert.Equal(Mission.Mission6, ai.mission);
        int soldiers = ai.EnemiesToKill;
        Assert.True(soldiers >= 5);
        var count = EnemyLeft.instance!.finalEnemyShowText!;
        var scoreLabel = E(h).Find("textScore")!.GetComponent<TextLabel>()!;
        Assert.Equal($"{soldiers}/{soldiers}", count.text);

        Assert.Equal(soldiers, MissionCommands.KillAll(E(h)));
        h.Run(5);
        Assert.True(GameManager.instance!.isCompleted);
        Assert.InRange(store.GetInt("score"), 500 + 100 * soldiers, 500 + 199 * soldiers);
        Assert.Equal($"0/{soldiers}", count.text);
        Assert.Equal(store.GetInt("score").ToString(), scoreLabel.text);
    }

    /// <summary>
    /// At 60 frames a second, 240 and 180 frames of play make 7 seconds with the name still up, and
    /// 150 more make 9.5, by when it is gone. The 900 paused frames between them are 15 seconds,
    /// enough to use up its time if they counted.
    /// </summary>
    [Fact]
    public void The_level_name_shows_for_the_first_seconds_of_play_not_of_a_pause_then_goes()
    {
        var (h, _, _) = Play(4);
        var name = E(h).Objects.First(o => o.Name == "LevelName");
        Assert.StartsWith("Level 4 · ", name.GetComponent<TextLabel>()!.text, StringComparison.Ordinal);
        h.Run(240);
        Assert.True(name.ActiveInHierarchy);
        GameManager.instance!.btn_pause();
        h.Run(900);
        GameManager.instance.btn_resume();
        h.Run(180);
        Assert.True(name.ActiveInHierarchy, "the pause used up the name's time");
        h.Run(150);
        Assert.False(name.ActiveSelf);
    }

    /// <summary>
    /// The label must follow the store even while its box is hidden; otherwise the box could appear
    /// with an old number in it.
    /// </summary>
    [Fact]
    public void The_coin_box_waits_for_the_first_coins_and_its_label_keeps_up_meanwhile()
    {
        var (h, store, _) = Play(4);
        var box = E(h).Objects.First(o => o.Name == "Score Box");
        var label = box.Pose.Find("textScore")!.Object.GetComponent<TextLabel>()!;
        h.Run(3);
        Assert.False(box.ActiveInHierarchy);
        Assert.Equal("0", label.text);

        // The first coins, as a kill's reward stores them.
        store.SetInt("score", 137);
        h.Run(2);
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal("137", label.text);

        // Coins spent or reset elsewhere: the box goes again.
        store.SetInt("score", 0);
        h.Run(2);
        Assert.False(box.ActiveInHierarchy);
    }

    /// <summary>
    /// Unarmed levels still have a current weapon with its objects in place; only its renderers are
    /// off. The ammunition display and the unarmed notice must be each other's opposite.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(5, false)]
    [InlineData(4, true)]
    public void A_level_that_withdraws_the_weapon_shows_none_in_hand_and_no_ammunition(int level, bool armed)
    {
        var (h, _, _) = Play(level);
        h.Run(3);
        Assert.Equal(armed, E(h).Find("Ammo")?.ActiveInHierarchy ?? false);
        Assert.Equal(!armed, E(h).Find("Unarmed")?.ActiveInHierarchy ?? false); // says why the hands are empty
        var renderers = new List<MeshRenderer>();
        E(h).FindComponent<WeaponInventory>()!.currentWeaponHandler!.Object.GetComponentsInChildren(renderers);
        // Needed because the check after it would pass on an empty list.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.Equal(armed, r.Enabled));
    }

    /// <summary>
    /// A brace left in the text would mean a key's placeholder wasn't filled in. The expected names
    /// come from the player's own bindings, so the test holds when the defaults change.
    /// </summary>
    [Fact]
    public void The_dams_briefing_names_the_keys_to_crouch_crawl_and_plant_as_bound()
    {
        var (h, _, _) = Play(5);
        var input = E(h).FindComponent<PlayerInput>()!;
        string text = E(h).FindComponent<MissionUI>()!.txtMission!.text;
        Assert.DoesNotContain("{", text, StringComparison.Ordinal);
        Assert.Contains($"crouch ({KeyNames.Of(input.crouch)})", text, StringComparison.Ordinal);
        Assert.Contains($"crawl ({KeyNames.Of(input.prone)})", text, StringComparison.Ordinal);
        Assert.Contains($"marker ({KeyNames.Of(input.use)})", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_convoy_truck_starts_on_its_message_and_reaching_it_wins()
    {
        var (h, _, _) = Play(2);
        // The wrecks along the road are trucks too; the convoy's is the one with an objective.
        var truck = E(h).FindComponents<ConvoyTruck>().Single(t => t.objective != null);
        Assert.False(truck.Running);
        Assert.False(E(h).Find("btnWeapon") != null);
        h.Run(40); // the message comes half a second after the level starts
        Assert.True(truck.Running);
        Assert.All(truck.wheels, w => Assert.True(w.Enabled));
        Assert.True(truck.objective!.Object.ActiveInHierarchy);
        Assert.False(GameManager.instance!.isCompleted);
        // The objective's position is read only now, after the truck has set off, so the player
        // lands where it has got to.
        Teleport(h, truck.objective.Pose.Position + Vec3.Up * 1.05f);
        h.Run(5);
        Assert.True(GameManager.instance.isCompleted);
    }

    /// <summary>
    /// The player stands 1.5 m from the marker to plant, and is then moved to 14 m before the
    /// charge goes off. F is the default use key and has to match that binding.
    /// </summary>
    [Fact]
    public void The_charge_planted_with_the_use_key_blows_the_gate_loose_and_a_player_well_clear_wins()
    {
        var (h, _, held) = Play(5);
        // The dam's guards shoot back; this is about the charge, not the fight.
        E(h).FindComponent<PlayerState>()!.invulnerable = true;
        var marker = E(h).Find(MissionAI.PlacingPositionName)!;
        Teleport(h, marker.Pose.Position + new Vec3(0f, 1.05f, -1.5f));
        h.Run(3);
        Assert.True(E(h).Find("Bomb Prompt")!.ActiveSelf);
        held.Keys.Add(Key.F);
        h.Run(2);
        held.Keys.Clear();
        var ai = E(h).FindComponent<MissionAI>()!;
        Assert.NotNull(ai.PlacedBomb);
        Assert.True(E(h).Find("Bomb Countdown")!.ActiveSelf);
        Teleport(h, marker.Pose.Position + new Vec3(0f, 1.05f, -14f));
        // Stops at a win or a loss, or after 25 seconds of frames at most, so a lost mission ends
        // the wait at once and fails on the next check.
        h.RunUntil(() => GameManager.instance!.isCompleted || GameManager.instance.isOver, 60 * 25);
        Assert.True(GameManager.instance!.isCompleted);
        var gate = E(h).Find("Spillway Gate")!;
        // The changed drag, on the gate and on its first child, is the sign that the blast has set
        // the pieces loose.
        Assert.Equal(1f, gate.GetComponent<RigidBody>()!.drag);
        Assert.Equal(1f, gate.Pose.GetChild(0).Object.GetComponent<RigidBody>()!.drag);
    }

    /// <summary>
    /// The bindings are changed between calls, so the names must be read afresh each time and not
    /// kept. A rebound forward key changes only the first letter of the movement keys.
    /// </summary>
    [Fact]
    public void Guidance_names_the_keys_the_bindings_hold_now()
    {
        var input = new PlayerInput();
        Assert.Equal("F  ·  gamepad D-pad up", KeyNames.Of(input.use));
        input.use.keys = [Key.E];
        input.use.padButtons = [GamepadButton.West];
        Assert.Equal("E  ·  gamepad X", KeyNames.Of(input.use));
        Assert.Equal("left mouse button  ·  gamepad RT", KeyNames.Of(input.fire));
        input.moveForward.keys = [Key.Z];
        Assert.Equal("Z A S D", KeyNames.Move(input));
    }
}
