/*
 * Assembles one truck or jeep from primitive shapes under a single root object and returns the
 * ConvoyTruck component that sits on it. Sizes are picked first from the small flag, and most
 * parts are then placed as fractions of that length and width, with +Z as the front and the ground
 * at the root's origin. The body parts only draw; one box collider on the root stands for the
 * vehicle as a whole. Wheels, headlights and the engine emitter are made last and handed to the
 * ConvoyTruck, and the level builder then uses the returned component to give the vehicle its
 * role.
 */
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
        // The height only feeds the collider and the canvas load; the other parts use fixed
        // heights. For a truck 1.6 gives a collider 3.1 tall, for a jeep 1 gives 2.5.
        float len = small ? 3.6f : 7f, wid = small ? 1.8f : 2.6f, h = small ? 1f : 1.6f;
        // The root keeps its own scale untouched, as every part's position and size is relative to
        // it and would be stretched with it.
        var truck = k.E.CreateObject(name, k.Root.Pose);
        truck.Layer = KitLayers.World;
        truck.Pose.Position = at;
        truck.Pose.EulerAngles = new Vec3(0f, yaw, 0f);
        var col = truck.AddComponent<BoxCollider>();
        // Down to the ground, so a prone eye cannot slip under the body into the wheels.
        col.size = new Vec3(wid, h + 1.5f, len);
        // Half the collider's height puts its underside at the root's origin: 3.1 tall is centred
        // at 1.55 and spans 0 to 3.1.
        col.center = new Vec3(0f, (h + 1.5f) * 0.5f, 0f);
        col.surface = SurfaceKind.Metal;
        // Adds a drawn box without a collider, so changing a part's look does not change what
        // shots or feet meet. The pitch is written only when it is given.
        void Part(string n, Vec3 p, Vec3 s, Color c, float pitch = 0f)
        {
            var o = k.E.CreateObject(n, truck.Pose);
            o.Pose.LocalPosition = p;
            o.Pose.LocalScale = s;
            if (pitch != 0f)
                o.Pose.LocalEulerAngles = new Vec3(pitch, 0f, 0f);
            o.AddComponent<MeshRenderer>().color = c;
        }
        // Shades keep their alpha: a darker part must never turn see-through.
        Color dark = Shade(paint, 0.7f), mid = Shade(paint, 0.85f);
        var glass = new Color(0.32f, 0.42f, 0.5f);
        var steel = new Color(0.22f, 0.23f, 0.22f);
        Part("Chassis", new Vec3(0f, 0.7f, 0f), new Vec3(wid * 0.9f, 0.35f, len * 0.96f), steel);
        if (small)
        {
            // A jeep: low bonnet, open tub, a folded screen and a roll bar, a spare on the back.
            Part("Bonnet", new Vec3(0f, 1.05f, len * 0.3f), new Vec3(wid * 0.92f, 0.45f, len * 0.36f), paint);
            // Set by the bonnet's front end: that lies at 0.3 + 0.36 / 2 = 0.48 of the length,
            // 1.728 on a jeep, and the grille reaches 1.771. Move the bonnet alone and the grille
            // sinks in or floats.
            Part("Grille", new Vec3(0f, 1.0f, len * 0.485f), new Vec3(wid * 0.7f, 0.4f, 0.05f), dark);
            Part("Tub", new Vec3(0f, 1.15f, -len * 0.15f), new Vec3(wid, 0.65f, len * 0.56f), mid);
            Part("Seat", new Vec3(0f, 1.5f, -len * 0.05f), new Vec3(wid * 0.8f, 0.25f, 0.5f), dark);
            Part("Windscreen", new Vec3(0f, 1.62f, len * 0.1f), new Vec3(wid * 0.9f, 0.55f, 0.05f), glass, -12f);
            Part("Roll Bar", new Vec3(0f, 1.85f, -len * 0.3f), new Vec3(wid * 0.9f, 0.08f, 0.08f), steel);
            Part("Roll Bar Left", new Vec3(-wid * 0.43f, 1.62f, -len * 0.3f), new Vec3(0.08f, 0.5f, 0.08f), steel);
            Part("Roll Bar Right", new Vec3(wid * 0.43f, 1.62f, -len * 0.3f), new Vec3(0.08f, 0.5f, 0.08f), steel);
            Part("Bumper", new Vec3(0f, 0.75f, len * 0.5f), new Vec3(wid, 0.15f, 0.12f), steel);
            // Flat wings over the wheels, the shape a jeep is known by.
            foreach (float side in new[] { -1f, 1f })
            {
                Part("Wing Front", new Vec3(side * (wid * 0.5f - 0.2f), 0.98f, len * 0.33f), new Vec3(0.52f, 0.07f, 1.05f), paint);
                Part("Wing Back", new Vec3(side * (wid * 0.5f - 0.2f), 0.98f, -len * 0.33f), new Vec3(0.52f, 0.07f, 1.05f), mid);
            }
        }
        else
        {
            // A truck: a bonnet before the cab, a slanted screen, a bed with rails under a canvas tilt.
            Part("Bonnet", new Vec3(0f, 1.2f, len * 0.4f), new Vec3(wid * 0.8f, 0.65f, len * 0.16f), paint);
            Part("Grille", new Vec3(0f, 1.15f, len * 0.483f), new Vec3(wid * 0.6f, 0.55f, 0.05f), dark);
            Part("Cab", new Vec3(0f, 1.75f, len * 0.22f), new Vec3(wid, 1.45f, len * 0.22f), paint);
            Part("Windscreen", new Vec3(0f, 2.05f, len * 0.333f), new Vec3(wid * 0.85f, 0.6f, 0.05f), glass, -8f);
            // At 0.505 of the width the pane's outer face is at 1.333, past the cab's side at 1.3,
            // so the glass is not buried in the cab.
            Part("Side Window Left", new Vec3(-wid * 0.505f, 2.05f, len * 0.22f), new Vec3(0.04f, 0.5f, len * 0.14f), glass);
            Part("Side Window Right", new Vec3(wid * 0.505f, 2.05f, len * 0.22f), new Vec3(0.04f, 0.5f, len * 0.14f), glass);
            Part("Bed", new Vec3(0f, 1.05f, -len * 0.2f), new Vec3(wid, 0.3f, len * 0.58f), dark);
            Part("Rail Left", new Vec3(-wid * 0.48f, 1.45f, -len * 0.2f), new Vec3(0.08f, 0.55f, len * 0.58f), mid);
            Part("Rail Right", new Vec3(wid * 0.48f, 1.45f, -len * 0.2f), new Vec3(0.08f, 0.55f, len * 0.58f), mid);
            Part("Tailboard", new Vec3(0f, 1.45f, -len * 0.49f), new Vec3(wid, 0.55f, 0.08f), mid);
            // On a truck this is 1.44 tall and centred at 2.06, so it spans 1.34 to 2.78: clear of
            // the bed's top at 1.2 and below the collider's top at 3.1.
            Part("Load", new Vec3(0f, 1.1f + h * 0.6f, -len * 0.2f), new Vec3(wid * 0.96f, h * 0.9f, len * 0.56f), new Color(0.42f, 0.44f, 0.32f));
            Part("Bumper", new Vec3(0f, 0.75f, len * 0.5f), new Vec3(wid, 0.2f, 0.15f), steel);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            // Plain coloured boxes: unlike the headlights below, these are not handed to the
            // ConvoyTruck.
            var tail = k.E.CreateObject("Tail Light", truck.Pose);
            tail.Pose.LocalPosition = new Vec3(side * wid * 0.4f, 1.0f, -len * 0.5f);
            tail.Pose.LocalScale = new Vec3(0.2f, 0.12f, 0.05f);
            tail.AddComponent<MeshRenderer>().color = new Color(0.55f, 0.08f, 0.06f);
        }
        var t = truck.AddComponent<ConvoyTruck>();
        var wheels = new List<WheelMover>();
        foreach (float side in new[] { -1f, 1f })
        {
            foreach (float z in new[] { len * 0.33f, -len * 0.33f })
            {
                // An unscaled pivot that carries the mover. Tyre, rim, cap and bar are its
                // children, so they turn as one and keep their own sizes.
                var hub = k.E.CreateObject("Wheel", truck.Pose);
                // Tucked under the body, so a tyre never stands out past the collider.
                hub.Pose.LocalPosition = new Vec3(side * (wid * 0.5f - 0.2f), 0.45f, z);
                var tyre = k.E.CreateObject("Tyre", hub.Pose);
                tyre.Pose.LocalEulerAngles = new Vec3(0f, 0f, 90f);
                tyre.Pose.LocalScale = new Vec3(0.9f, 0.35f, 0.9f);
                var tr = tyre.AddComponent<MeshRenderer>();
                tr.shape = PrimitiveType.Cylinder;
                tr.color = new Color(0.13f, 0.13f, 0.12f);
                // A painted steel rim standing a little proud of the tyre's wall, and a dark hub in it.
                var rim = k.E.CreateObject("Rim", hub.Pose);
                rim.Pose.LocalEulerAngles = new Vec3(0f, 0f, 90f);
                rim.Pose.LocalScale = new Vec3(0.56f, 0.37f, 0.56f);
                var rr = rim.AddComponent<MeshRenderer>();
                rr.shape = PrimitiveType.Cylinder;
                rr.color = Shade(paint, 1.1f);
                var cap = k.E.CreateObject("Hub Cap", hub.Pose);
                cap.Pose.LocalEulerAngles = new Vec3(0f, 0f, 90f);
                // Slightly longer along the axle than the rim, 0.39 against 0.37, so its face
                // shows in front of the rim's.
                cap.Pose.LocalScale = new Vec3(0.2f, 0.39f, 0.2f);
                var cr = cap.AddComponent<MeshRenderer>();
                cr.shape = PrimitiveType.Cylinder;
                cr.color = steel;
                var spoke = k.E.CreateObject("Hub", hub.Pose);
                // The side factor puts the bar on the wheel's outer face, left or right. Being
                // long and thin, it also lets the eye see the wheel turn, which the plain round
                // parts hardly show.
                spoke.Pose.LocalPosition = new Vec3(side * 0.19f, 0f, 0f);
                spoke.Pose.LocalScale = new Vec3(0.02f, 0.5f, 0.08f);
                spoke.AddComponent<MeshRenderer>().color = steel;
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
            // The renderers are kept, not just the objects, because the ConvoyTruck's lights are a
            // list of renderers.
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

    /// <summary>
    /// Scales the three colour channels and leaves the result unclamped: the rim's 1.1 turns a
    /// channel of 0.5 into 0.55, and one of 0.95 into 1.045.
    /// </summary>
    private static Color Shade(Color c, float s) => new(c.R * s, c.G * s, c.B * s, c.A);
}
