using Ridgeline.Core;
using Ridgeline.Gameplay;

namespace Ridgeline.Scenes;

/// <summary>The scene list, in order; the first is where a plain start goes.</summary>
public static class GameScenes
{
    public const string First = SplashScreen.Name;

    public static void Register(Engine engine)
    {
        // The player's volumes, drawing and dead zone hold in every scene.
        OptionsHooks.For(engine);
        engine.ReplayState ??= new GameReplayState();
        engine.RegisterScene(SplashScreen.Name, SplashScreen.Build);
        engine.RegisterScene(MainMenuScreen.Name, MainMenuScreen.Build);
        engine.RegisterScene(LevelSelectionScreen.Name, LevelSelectionScreen.Build);
        engine.RegisterScene(LoadingScreen.Name, LoadingScreen.Build);
        engine.RegisterScene(GamePlayScene.Name, GamePlayScene.Build);
        engine.RegisterScene(PlaceholderScene.Name, PlaceholderScene.Build);
        KitRangeScene.Register(engine);
        NpcArenaScene.Register(engine);
        engine.RegisterScene(BenchmarkScene.Name, e => BenchmarkScene.Build(e, boxesMove: false));
        engine.RegisterScene(BenchmarkScene.MovingName, e => BenchmarkScene.Build(e, boxesMove: true));
        engine.RegisterScene(BenchmarkScene.CrowdName, BenchmarkScene.BuildCrowd);
        // The ads follow the player's progress (AdPolicy).
        Flow.AdPolicy.Install(engine);
        // One line per scene, so a run's path through the game can be read back from its log.
        engine.SceneLoaded += name => engine.Log.Write("Scene: " + name);
        GameCommands.Register(engine);
        GroundCommand.Register(engine);
        MissionCommands.Register(engine);
    }
}
