using Ridgeline.CameraRig;
using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Kit;

namespace Ridgeline.Scenes;

/// <summary>The layouts' vehicles.</summary>
public static class LayoutVehicle
{
    /// <summary>A truck or a jeep: body, cab, wheels that turn once it starts, and lights.</summary>
    public static ConvoyTruck Build(LayoutKit k, string name, Vec3 at, float yaw, Color paint, bool small)
    {
        float len = small ? 3.6f : 7f, wid = small ? 1.8f : 2.6f, h = small ? 1f : 1.6f;
        var truck = k.E.CreateObject(name, k.Root.Pose);
        truck.Layer = KitLayers.World;
        truck.Pose.Position = at;
        truck.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        var col = truck.AddComponent<BoxCollider>();
        col.size = new Vec3(wid, h + 1.2f, len);
        col.center = new Vec3(0f, (h + 1.2f) * 0.5f + 0.3f, 0f);
        col.surface = SurfaceKind.Metal;
        void Part(string n, Vec3 p, Vec3 s, Color c)
        {
            var o = k.E.CreateObject(n, truck.Pose);
            o.Pose.LocalPosition = p;
            o.Pose.LocalScale = s;
            o.AddComponent<MeshRenderer>().color = c;
        }
        Part("Chassis", new Vec3(0f, 0.75f, 0f), new Vec3(wid, 0.5f, len), paint * 0.7f);
        Part("Cab", new Vec3(0f, 1.5f, len * 0.32f), new Vec3(wid, 1.2f, len * 0.3f), paint);
        Part("Windscreen", new Vec3(0f, 1.75f, len * 0.475f), new Vec3(wid * 0.85f, 0.5f, 0.05f), new Color(0.4f, 0.55f, 0.65f));
        Part("Load", new Vec3(0f, 1.1f + h * 0.4f, -len * 0.17f), new Vec3(wid, h, len * 0.62f), small ? paint * 0.9f : new Color(0.42f, 0.44f, 0.32f));
        var t = truck.AddComponent<ConvoyTruck>();
        var wheels = new List<WheelMover>();
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (float z in new[] { len * 0.33f, -len * 0.33f })
            {
                var hub = k.E.CreateObject("Wheel", truck.Pose);
                hub.Pose.LocalPosition = new Vec3(side * wid * 0.5f, 0.45f, z);
                var tyre = k.E.CreateObject("Tyre", hub.Pose);
                tyre.Pose.LocalEulerAngles = new Vec3(0f, 0f, 90f);
                tyre.Pose.LocalScale = new Vec3(0.9f, 0.35f, 0.9f);
                var tr = tyre.AddComponent<MeshRenderer>();
                tr.shape = PrimitiveType.Cylinder;
                tr.color = new Color(0.1f, 0.1f, 0.1f);
                var spoke = k.E.CreateObject("Hub", hub.Pose);
                spoke.Pose.LocalPosition = new Vec3(side * 0.18f, 0f, 0f);
                spoke.Pose.LocalScale = new Vec3(0.05f, 0.6f, 0.12f);
                spoke.AddComponent<MeshRenderer>().color = new Color(0.6f, 0.6f, 0.6f);
                var wm = hub.AddComponent<WheelMover>();
                wm.X = true;
                wm.turnSpeed = 8f;
                wm.Enabled = false;
                wheels.Add(wm);
            }
        }
        t.wheels = [.. wheels];
        var lights = new List<MeshRenderer>();
        foreach (float side in new[] { -1f, 1f })
        {
            var l = k.E.CreateObject("Headlight", truck.Pose);
            l.Pose.LocalPosition = new Vec3(side * wid * 0.35f, 1.05f, len * 0.5f);
            l.Pose.LocalScale = new Vec3(0.35f, 0.25f, 0.06f);
            var lr = l.AddComponent<MeshRenderer>();
            lr.color = new Color(0.3f, 0.3f, 0.25f);
            lights.Add(lr);
        }
        t.lights = [.. lights];
        t.engine = truck.AddComponent<SoundEmitter>();
        t.engine.spatialBlend = 1f;
        t.engine.minDistance = 4f;
        t.engine.volume = 0.7f;
        return t;
    }
}
