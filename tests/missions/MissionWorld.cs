/*
 * Builds the small gameplay scene that the mission and tutorial tests share. Build stores the
 * level settings, registers a scene whose callback creates the player, panels and managers and
 * then calls the test's own fill, and loads that scene at once. The returned world keeps
 * references to what the callback made, along with the host that steps frames and the log that
 * tests count lines in. Soldier and Controller are meant to be called from fill, though Soldier
 * also works on a running world.
 */
using Ridgeline.Core;
using Ridgeline.Flow;
using Ridgeline.Missions;

namespace Ridgeline.Tests.Missions;

/// <summary>
/// A gameplay scene in miniature: a level controller with plain panels, one layout that the
/// test fills, and a player. Frames are 0.1 s, so ten frames are a second of game time.
/// </summary>
public sealed class MissionWorld
{
    /// <summary>
    /// Seconds divides by this and rounds to whole frames, so 14.5 s is 145 frames. An exact half
    /// goes to the even number: 0.85 s gives 8.5 and runs 8 frames.
    /// </summary>
    public const float Dt = 0.1f;

    public required HeadlessHost Host;
    public required GameManager Gm;
    public required MemoryLogSink Log;
    public required MemorySettingsStore Store;
    public required SceneObject Layout;
    public required SceneObject Player;
    public required SceneObject Hud;
    public Engine E => Host.Engine;

    /// <summary>
    /// Both flags are read live from the game manager, so they reflect the latest frame run.
    /// </summary>
    public bool Completed => Gm.isCompleted;
    public bool Over => Gm.isOver;

    /// <summary>Builds the scene; <paramref name="fill"/> adds the layout's objects inside the build.</summary>
    public static MissionWorld Build(Action<Engine, SceneObject, SceneObject> fill, int level = 1, int score = 0)
    {
        var log = new MemoryLogSink();
        var store = new MemorySettingsStore();
        // Levels count from 1. The value also indexes the eight layouts below as level - 1, so it
        // must lie between 1 and 8.
        store.SetInt("level", level);
        store.SetInt("levelUnlock", 8);
        store.SetInt("score", score);
        // Asks the engine to rethrow exceptions, so that one raised in a component can fail the
        // test.
        var host = new HeadlessHost(new EngineOptions { Store = store, Log = new DebugLog(log), RethrowExceptions = true }, Dt);
        // Filled in by the scene callback. LoadSceneNow runs it before returning, which is why the
        // null-forgiving reads at the end hold.
        GameManager? gm = null;
        SceneObject? layout = null, player = null, hud = null;
        host.Engine.RegisterScene("GamePlay", e =>
        {
            SceneObject Panel(string name, bool on)
            {
                var o = e.CreateObject(name);
                o.SetActive(on);
                return o;
            }
            player = e.CreateObject("Player");
            player.Tag = "Player";
            hud = Panel("HUD", true);
            var levels = new SceneObject[8];
            // The layouts start switched off, the chosen one included, so what fill puts there
            // sits under an inactive parent during the build.
            for (int i = 0; i < levels.Length; i++)
                levels[i] = Panel($"Level {i + 1}", false);
            layout = levels[level - 1];
            var lm = e.CreateObject("LevelManager").AddComponent<LevelManager>();
            lm.Levels = levels;
            gm = e.CreateObject("GameManager").AddComponent<GameManager>();
            gm.levelManager = lm;
            gm.pnGamePlay = hud;
            gm.pnPause = Panel("pnPause", false);
            gm.pnGameOver = Panel("pnGameOver", false);
            gm.pnLevelComplete = Panel("pnLevelComplete", false);
            gm.nextButton = Panel("Next", true);
            gm.mylevelcom = Panel("LevelCaption", true);
            gm.mygamecom = Panel("GameCaption", false);
            // Runs last, when the managers are wired and the layout and HUD exist to be used as
            // parents.
            fill(e, layout, hud);
        });
        host.Engine.LoadSceneNow("GamePlay");
        return new MissionWorld { Host = host, Gm = gm!, Log = log, Store = store, Layout = layout!, Player = player!, Hud = hud! };
    }

    /// <summary>Runs whole seconds of game time.</summary>
    public void Seconds(float s) => Host.Run((int)MathF.Round(s / Dt));

    /// <summary>
    /// Counts lines equal to the whole text, case included; a line that only contains it is not
    /// counted.
    /// </summary>
    public int LogCount(string line) => Log.Lines.Count(l => l == line);

    public static SceneObject Soldier(Engine e, SceneObject layout, string name)
    {
        // Kill counts depend on both the parent and the tag, so a soldier belongs under the layout
        // it should count for.
        var s = e.CreateObject(name, layout.Pose);
        s.Tag = "Soldier";
        return s;
    }

    /// <summary>A mission controller in the layout with a timer label under a hidden timer panel.</summary>
    public static MissionAI Controller(Engine e, SceneObject layout, SceneObject hud, Mission kind)
    {
        // Hidden, so that a test can take the panel's switching on as the start of the countdown.
        var panel = e.CreateObject("Timer Panel", hud.Pose);
        panel.SetActive(false);
        var label = e.CreateObject("txtTimer", panel.Pose).AddComponent<TextLabel>();
        label.text = "--";
        // The fields are assigned after the component is added, so this has to be called while the
        // scene is being built, before the controller first runs.
        var ai = e.CreateObject("MissionAI", layout.Pose).AddComponent<MissionAI>();
        ai.mission = kind;
        ai.txtTimer = label;
        ai.btnWeapon = e.CreateObject("btnWeapon", hud.Pose);
        ai.moveJoystick = e.CreateObject("moveJoystick", hud.Pose);
        return ai;
    }
}
