/*
 * Builds the small world most kit tests share: a headless engine, a HeldInput feeding it, a flat
 * ground and a complete kit player. The constructor returns once the player has settled, after
 * which a test changes Held, calls Run to step frames and reads the parts of Kit.
 */
using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

/// <summary>A flat ground with the kit's player standing on it, fed by held input.</summary>
internal sealed class KitWorld
{
    public const float Dt = 1 / 60f;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public HeldInput Held { get; }
    public KitPlayer Kit { get; }

    public KitWorld(Action<Engine>? buildMore = null, params int[] weapons)
    {
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        Held = HeldInput.On(Engine);
        using (Engine.BeginBuild())
        {
            var ground = Engine.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vec3(200f, 1f, 200f);
            // Puts the top of the one-unit-thick box at y = 0, with edges 100 units out in x and
            // z.
            box.center = new Vec3(0f, -0.5f, 0f);
            // Extra objects go in before the player, within the same build scope. Passing no
            // weapons gives the player 1 and 4.
            buildMore?.Invoke(Engine);
            Kit = KitPlayer.Build<CameraControl>(Engine, new Vec3(0f, 1.05f, 0f), 0f, weapons.Length == 0 ? [1, 4] : weapons);
        }
        Run(20); // settle on the ground
    }

    public void Run(int frames) => Host.Run(frames);

    /// <summary>A box on a layer, e.g. a wall.</summary>
    public static SceneObject Box(Engine e, string name, Vec3 at, Vec3 size, int layer = KitLayers.World)
    {
        var o = e.CreateObject(name);
        o.Layer = layer;
        o.Pose.Position = at;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }
}
