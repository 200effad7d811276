using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Tests.Kit;

namespace Ridgeline.Tests.CameraRig;

/// <summary>
/// A flat ground with the kit's player and its camera rig, fed by held input. The probe runs
/// after every kit component's per-frame call and before the rig's late one, so a test can
/// force the kit state the rig reads; its late call sees what the rig did.
/// </summary>
internal sealed class RigWorld
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public HeldInput Held { get; }
    public KitPlayer Kit { get; }
    public RigProbe Probe { get; }

    public CameraControl Rig => (CameraControl)Kit.ViewCamera;
    public Pose Camera => Kit.Camera.Pose;
    public Pose Pivot => Kit.Look.Pose;
    public float Now => Engine.Time.Now;
    public float Dt => Engine.Time.DeltaTime;

    public RigWorld(Action<Engine>? buildMore = null, Action<KitPlayer>? configure = null, int settle = 60, params int[] weapons)
    {
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        Held = HeldInput.On(Engine);
        using (Engine.BeginBuild())
        {
            var ground = Engine.CreateObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vec3(200f, 1f, 200f);
            box.center = new Vec3(0f, -0.5f, 0f);
            buildMore?.Invoke(Engine);
            Kit = KitPlayer.Build<CameraControl>(Engine, new Vec3(0f, 1.05f, 0f), 0f, weapons.Length == 0 ? [1, 4] : weapons);
            configure?.Invoke(Kit);
            Probe = Engine.CreateObject("Probe").AddComponent<RigProbe>();
        }
        Run(settle);
    }

    public void Run(int frames) => Host.Run(frames);

    /// <summary>Holds the camera toggle for some frames, then lets go for one.</summary>
    public void Toggle(int holdFrames)
    {
        Held.Keys.Add(Key.T);
        Run(holdFrames);
        Held.Keys.Remove(Key.T);
        Run(1);
    }

    /// <summary>Enters third person and lets the distance settle.</summary>
    public void EnterThirdPerson(int settleFrames = 120)
    {
        Toggle(1);
        Assert.True(Rig.thirdPersonActive);
        Run(settleFrames);
    }

    public Vec3 PlayerPosition => Kit.Player.Pose.Position;

    public static float Horizontal(Vec3 a, Vec3 b) => new Vec3(a.X - b.X, 0f, a.Z - b.Z).Magnitude;
}
