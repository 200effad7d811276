/*
 * Checks the weapons as the player's camera sees them: sights on the centre when aimed, meshes of
 * sensible size, the scope picture with its sway, and a scope that keeps clear of the HUD. Armed
 * builds a world with the weapons in the inventory, Equip picks one by index, and holding the
 * right mouse button aims it. Frames must run after each change, because aiming eases in and out.
 * Positions are judged after projection through the camera, in pixels by OnScreen or in canvas
 * units for the HUD.
 */
using Ridgeline.Core;
using Ridgeline.Kit;

namespace Ridgeline.Tests.Kit;

[Collection(GameStatics.Name)]
public class WeaponSightTests
{
    private const float Width = 1280f, Height = 720f;

    /// <summary>
    /// The numbers are the indices of the weapons handed out. The triangle test takes weapons[i] as
    /// present for each index below WeaponCatalog.Count, so a new catalogue entry has to be added
    /// here too.
    /// </summary>
    private static KitWorld Armed() => new(null, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);

    /// <summary>
    /// Turns a world point into pixels of a 1280 by 720 view. The depth in Z is checked first,
    /// since a point behind the camera can still project to a believable place on the screen.
    /// </summary>
    private static Vec2 OnScreen(Camera cam, Vec3 world)
    {
        var v = cam.WorldToViewportPoint(world, Width / Height);
        Assert.True(v.Z > cam.nearClipPlane, $"{world} is behind the near plane ({v.Z})");
        return new Vec2(v.X * Width, v.Y * Height);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Fully_aimed_the_sights_front_and_rear_sit_on_the_screens_centre(int weapon)
    {
        var w = Armed();
        var inv = w.Kit.Inventory;
        Assert.True(inv.Equip(weapon, instant: true));
        var vm = inv.currentWeaponHandler!.viewModel!;
        Assert.NotNull(vm.rearSight);
        Assert.NotNull(vm.frontSight);
        var cam = w.Kit.Camera;

        // From the hip the sights are well off the centre.
        w.Run(30);
        // This distance shows that aiming really moves the sights; without it, sights fixed at the
        // centre would pass the checks below.
        var hip = OnScreen(cam, vm.frontSight!.Position);
        Assert.True(Vec2.Distance(hip, new Vec2(Width / 2, Height / 2)) > 60f, $"hip sight at {hip}");

        w.Held.Mouse.Add(MouseButton.Right);
        // Sixty frames let the zoom finish, and it must end at exactly 1, since a sight still on
        // its way would miss the 1.5 pixel limit.
        w.Run(60);
        Assert.True(w.Kit.State.zoomed);
        Assert.Equal(1f, w.Kit.Aim.zoomAmount);
        var centre = new Vec2(Width / 2, Height / 2);
        var rear = OnScreen(cam, vm.rearSight!.Position);
        var front = OnScreen(cam, vm.frontSight.Position);
        Assert.True(Vec2.Distance(rear, centre) <= 1.5f, $"rear sight at {rear}");
        Assert.True(Vec2.Distance(front, centre) <= 1.5f, $"front sight at {front}");
        // The front is the far one, so they make a line rather than a point.
        var toFront = vm.frontSight.Position - cam.Pose.Position;
        var toRear = vm.rearSight.Position - cam.Pose.Position;
        // The dot product with the camera's forward vector gives the depth along the view, so the
        // front sight has to lie at least 0.03 units beyond the rear one.
        Assert.True(Vec3.Dot(toFront, cam.Pose.Forward) > Vec3.Dot(toRear, cam.Pose.Forward) + 0.03f);

        // Let go: back to the hip, off the centre again.
        w.Held.Mouse.Clear();
        w.Run(40);
        Assert.True(Vec2.Distance(OnScreen(cam, vm.frontSight.Position), centre) > 60f);
    }

    [Fact]
    public void The_front_post_tops_out_at_its_aim_point_and_the_pistol_sights_are_post_and_notch()
    {
        var w = Armed();
        var vm = w.Kit.Inventory.weapons[1]!.viewModel!;
        Assert.Equal("Front Sight", vm.frontSight!.Object.Name);
        Assert.Equal("Rear Sight", vm.rearSight!.Object.Name);
        var renderers = new List<MeshRenderer>();
        vm.frontSight.Object.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.NotEmpty(renderers);
        float top = float.MinValue;
        // The highest point over all parts must be at zero, so the post reaches its aim point and
        // nothing sticks up past it. Bounds are in each mesh's own space, so this equals the
        // sight's origin only while the parts are not shifted vertically from it.
        foreach (var r in renderers)
            top = MathF.Max(top, r.mesh!.Bounds().Max.Y);
        Assert.Equal(0f, top, 4);
    }

    [Fact]
    public void Every_weapon_is_made_of_several_parts_and_stays_within_a_few_thousand_triangles()
    {
        var w = Armed();
        for (int i = 0; i < WeaponCatalog.Count; i++)
        {
            var h = w.Kit.Inventory.weapons[i]!;
            var renderers = new List<MeshRenderer>();
            h.Object.GetComponentsInChildren(renderers, includeInactive: true);
            int tris = 0, colours = 0;
            var seen = new HashSet<Color>();
            foreach (var r in renderers)
            {
                // The muzzle flash is left out of the triangle and colour counts, but the loop
                // over the normals below does include it.
                if (r.Object.Pose.Parent?.Object.Name is "Muzzle Flash")
                    continue;
                tris += r.SharedMesh.TriangleCount;
                // Add returns false for a colour already seen, so parts that share one count once.
                if (seen.Add(r.color))
                    colours++;
            }
            Assert.True(tris is > 300 and < 4000, $"{h.weaponName}: {tris} triangles");
            // A part a few millimetres across still has faces that face somewhere, or it draws as nothing.
            foreach (var r in renderers)
                Assert.All(r.SharedMesh.Normals, n => Assert.InRange(n.Magnitude, 0.99f, 1.01f));
            // Steel, a furniture material and the glove and sleeve at least.
            Assert.True(colours >= 4, $"{h.weaponName}: {colours} materials");
            Assert.NotNull(h.Object.Pose.Find("Model/Hand.R"));
        }
    }

    [Fact]
    public void The_scope_picture_covers_the_view_only_while_the_sniper_rifle_is_aimed_and_holding_breath_steadies_it()
    {
        var w = Armed();
        var inv = w.Kit.Inventory;
        var scope = w.Kit.HudCanvas.GetComponent<ScopeOverlay>()!;
        inv.Equip(4, instant: true);
        w.Held.Mouse.Add(MouseButton.Right);
        w.Run(40);
        Assert.False(scope.Showing); // a red dot, not a scope
        w.Held.Mouse.Clear();
        // The aim has to be fully dropped before the change of weapon, so that the rifle's own aim
        // starts from the hip.
        w.Run(30);

        inv.Equip(7, instant: true);
        w.Run(2);
        w.Held.Mouse.Add(MouseButton.Right);
        w.Run(60);
        Assert.True(scope.Showing);
        var vm = inv.currentWeaponHandler!.viewModel!;
        // The list is kept for the end of the test, where the same renderers must be enabled
        // again.
        var parts = new List<MeshRenderer>();
        vm.model!.Object.GetComponentsInChildren(parts);
        Assert.All(parts, r => Assert.False(r.Enabled)); // the rifle would only block the glass

        // Breathing, the aim drifts; held, it settles; held too long, it gives out and drifts more.
        var look = w.Kit.Look;
        // Returns the largest sway over a stretch of frames, adding yaw and pitch without their
        // signs. A single reading would not do, as the drift can pass close to zero at any moment.
        float Drift(int frames)
        {
            float most = 0f;
            for (int f = 0; f < frames; f++)
            {
                w.Run(1);
                most = MathF.Max(most, MathF.Abs(look.swayYaw) + MathF.Abs(look.swayPitch));
            }
            return most;
        }
        float breathing = Drift(240);
        Assert.True(breathing > 0.1f, $"drift {breathing}");
        // Left Shift is also the sprint key; while the scope is up it must hold the breath and not
        // start a sprint. The 60 frames let the sway settle before it is measured.
        w.Held.Keys.Add(Key.LeftShift);
        w.Run(60);
        Assert.True(w.Kit.Aim.holdingBreath);
        Assert.False(w.Kit.Motor.sprinting);
        float held = Drift(90);
        Assert.True(held < breathing * 0.5f, $"held {held} against {breathing}");
        // Together with the 60 and 90 frames before, the key has now been down for 350 frames,
        // nearly six seconds at 60 frames a second. The breath gives out although Shift is still
        // held.
        w.Run(200); // past the four seconds
        Assert.False(w.Kit.Aim.holdingBreath);
        Assert.True(Drift(90) > held);
        w.Held.Keys.Clear();

        w.Held.Mouse.Clear();
        w.Run(40);
        Assert.False(scope.Showing);
        Assert.All(parts, r => Assert.True(r.Enabled));
    }

    // The scope sits up by the eye, where nothing else of the weapon is; from the hip the HUD's
    // ammunition box in the corner must not cut it in half (the rest of a gun may run under it).
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void From_the_hip_the_scope_stays_clear_of_the_ammunition_box(int width, int height)
    {
        var w = Armed();
        w.Engine.Screen.SetSize(width, height);
        Assert.True(w.Kit.Inventory.Equip(7, instant: true));
        var vm = w.Kit.Inventory.currentWeaponHandler!.viewModel!;
        Assert.True(vm.scoped);
        w.Run(30);
        var cam = w.Kit.Camera;
        // The rear sight hangs under the scope's own object, so its parent leads to the meshes to
        // be tested.
        var scope = vm.rearSight!.Parent!;
        Assert.Equal("Scope", scope.Object.Name);
        var renderers = new List<MeshRenderer>();
        scope.Object.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);

        var canvas = w.Engine.Find("HUD")!.GetComponent<Canvas>()!;
        var ammo = RectTransform.RectOf(w.Engine.Find("Ammo")!);
        // The scale factor is the number of pixels to a canvas unit. With a factor of 2, a point
        // at half of a 1280 pixel wide view is at pixel 640 and so at 320 units.
        float s = canvas.ScaleFactor;
        var inside = new List<string>();
        int corners = 0;
        foreach (var r in renderers)
        {
            foreach (var local in r.mesh!.Positions)
            {
                corners++;
                var v = cam.WorldToViewportPoint(r.Pose.TransformPoint(local), width / (float)height);
                // In canvas units, as the HUD's boxes are laid out.
                var at = new Vec2(v.X * width / s, v.Y * height / s);
                // The comparisons are strict, so a point right on the border counts as clear. Only
                // mesh vertices are tested, not the faces between them.
                if (at.X > ammo.X && at.X < ammo.Max.X && at.Y > ammo.Y && at.Y < ammo.Max.Y)
                    inside.Add($"({at.X:F0}, {at.Y:F0})");
            }
        }
        // Requiring a fair number of points keeps the next check from passing on a scope with
        // hardly any mesh.
        Assert.True(corners >= 64);
        Assert.True(inside.Count == 0, $"{inside.Count} of the scope's {corners} points lie in the ammunition box {ammo}, as " + string.Join(", ", inside.Take(6)));
    }
}
