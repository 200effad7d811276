using System.Globalization;
using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Scenes;

/// <summary>The level's ground on its object, so the console (and tests) can ask it.</summary>
public sealed class LevelGround : Component
{
    public const string ObjectName = "Ground";

    public IGroundShape ground = new FlatGround(100f);
}

/// <summary>`ground X Z`: the height and material of the ground at a point, for level designers.</summary>
public static class GroundCommand
{
    public static void Register(Engine engine)
    {
        engine.Console.Register("ground", "ground X Z", "Prints the ground's height and material at x, z.", call =>
        {
            if (call.Args.Count != 2 || !call.TryGetFloat(0, out float x) || !call.TryGetFloat(1, out float z))
            {
                call.PrintUsage();
                return;
            }
            if (call.Engine.Find(LevelGround.ObjectName)?.GetComponent<LevelGround>() is not { } level)
            {
                call.Print(GameCommands.NoLevel);
                return;
            }
            call.Print(Describe(level.ground, x, z));
        });
    }

    public static string Describe(IGroundShape g, float x, float z)
    {
        float half = g.HalfSize;
        if (MathF.Abs(x) > half || MathF.Abs(z) > half)
            return string.Create(CultureInfo.InvariantCulture, $"{x:0.##}, {z:0.##} is off the ground, which reaches {half:0.#} m from the middle each way");
        // + 0 turns a negative zero into "0.00".
        float h = MathF.Round(g.HeightAt(x, z), 2) + 0f;
        string name = Terrain.NameOf(g.MaterialAt(x, z));
        return string.Create(CultureInfo.InvariantCulture, $"height {h:0.00} m, material {name}");
    }
}
