using Ridgeline.Core;

namespace Ridgeline.Scenes;

/// <summary>The scene list, in order; the first is where a plain start goes.</summary>
public static class GameScenes
{
    public const string First = PlaceholderScene.Name;

    public static void Register(Engine engine)
    {
        engine.RegisterScene(PlaceholderScene.Name, PlaceholderScene.Build);
        engine.RegisterScene(BenchmarkScene.Name, e => BenchmarkScene.Build(e, boxesMove: false));
        engine.RegisterScene(BenchmarkScene.MovingName, e => BenchmarkScene.Build(e, boxesMove: true));
    }
}
