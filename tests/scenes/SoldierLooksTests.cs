/*
 * Checks that soldiers can be told apart: by side through uniform, marker shape and map icon, and
 * within a side through stance and kit. Soldiers are built inside a BeginBuild scope and the
 * engine is stepped before they are inspected. The tests then read the colours, shapes and joint
 * rotations found in the object tree, so they depend on the names of its nodes.
 */
using Ridgeline.Core;
using Ridgeline.Gameplay;
using Ridgeline.Packages;
using Ridgeline.Scenes;

namespace Ridgeline.Tests.Scenes;

public class SoldierLooksTests
{
    /// <summary>
    /// Gathers the marker renderers anywhere under a soldier. Destroyed ones are skipped so that
    /// the markers of a former side are not counted after a change.
    /// </summary>
    private static List<MeshRenderer> Markers(SceneObject soldier)
    {
        var all = new List<MeshRenderer>();
        soldier.GetComponentsInChildren(all);
        return all.FindAll(r => r.Object.Name == SoldierLooks.MarkerName && !r.Object.IsDestroyed);
    }

    [Fact]
    public void Each_side_differs_in_uniform_marker_shape_and_map_icon_and_a_change_of_side_swaps_the_markers()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var soldiers = new SceneObject[3];
        using (e.BeginBuild())
        {
            for (int f = 1; f <= 3; f++)
            {
                // All three are built in the same gray, so any difference in uniform found later
                // comes from Apply. Sides run from 1 to 3 and the array from 0, so soldiers[1] is
                // side 2.
                soldiers[f - 1] = SoldierModel.Build(e, $"S{f}", new Vec3(f * 2f, 0f, 0f), Color.Gray);
                SoldierLooks.Apply(soldiers[f - 1], f);
            }
        }
        host.Run(1);

        Color Uniform(SceneObject s) => s.Pose.Find("Hips/Torso")!.Find("Mesh")!.Object.GetComponent<MeshRenderer>()!.color;
        // A marker set's outline: each part's shape, size and tilt.
        string Shapes(SceneObject s) => string.Join(",", Markers(s).Select(m => $"{m.shape} {m.Pose.LocalScale} {m.Pose.LocalRotation}").Order());
        // Three distinct values among three soldiers means that no two sides share one.
        Assert.Equal(3, soldiers.Select(Uniform).Distinct().Count());
        Assert.Equal(3, soldiers.Select(Shapes).Distinct().Count());
        Assert.All(soldiers, s => Assert.NotEmpty(Markers(s)));
        Assert.Equal(3, new[] { 1, 2, 3 }.Select(f => SoldierLooks.MiniMapIcon(f).shape).Distinct().Count());
        Assert.Equal(MiniMapIconShape.Triangle, SoldierLooks.MiniMapIcon(2).shape);

        // An ally turned enemy looks like every other enemy: no ally marker left on it.
        SoldierLooks.Apply(soldiers[0], 2);
        host.Run(1);
        Assert.Equal(Uniform(soldiers[1]), Uniform(soldiers[0]));
        // A marker left over from side 1 would raise the count here and add its outline to the
        // text compared next.
        Assert.Equal(Markers(soldiers[1]).Count, Markers(soldiers[0]).Count);
        Assert.Equal(Shapes(soldiers[1]), Shapes(soldiers[0]));
    }

    [Fact]
    public void The_colour_blind_set_recolours_soldiers_already_in_the_level_and_back()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        SceneObject ally, enemy;
        using (e.BeginBuild())
        {
            ally = SoldierFactory.Build(e, null, "Ally", new Vec3(0f, 0f, 0f), 0f, 1);
            enemy = SoldierFactory.Build(e, null, "Enemy", new Vec3(3f, 0f, 0f), 0f, 2);
        }
        host.Run(2);
        Color MarkerOf(SceneObject s) => Markers(s)[0].color;
        Color IconOf(SceneObject s) => s.GetComponent<MiniMapItem>()!.color;
        // Kept as a tuple of colours so that the return to the normal set can be checked in one
        // comparison.
        var before = (MarkerOf(ally), MarkerOf(enemy), IconOf(ally), IconOf(enemy));

        // The soldiers are already built, so the change has to reach their existing markers and
        // icons; nothing is rebuilt or applied again by the test.
        Assert.True(e.PlayerOptions.TrySet("colour_blind_markers", "true", out _));
        foreach (var (s, f) in new[] { (ally, 1), (enemy, 2) })
        {
            Assert.Equal(SoldierLooks.MiniMapIcon(f, colourBlind: true).color, IconOf(s));
            Assert.All(Markers(s), m => Assert.Equal(SoldierLooks.MarkerColour(f, colourBlind: true), m.color));
        }
        // Item2 is the enemy's marker. Were both sets the same colour, the loop above would pass
        // without anything having changed.
        Assert.NotEqual(before.Item2, MarkerOf(enemy));

        Assert.True(e.PlayerOptions.TrySet("colour_blind_markers", "false", out _));
        Assert.Equal(before, (MarkerOf(ally), MarkerOf(enemy), IconOf(ally), IconOf(enemy)));
    }
    [Fact]
    public void Soldiers_placed_apart_stand_and_dress_differently_and_their_kit_wears_the_side_colour()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var soldiers = new List<SceneObject>();
        using (e.BeginBuild())
        {
            // The six share a side and a heading and differ only in name and in place, 1.5 units
            // apart.
            for (int i = 0; i < 6; i++)
                soldiers.Add(SoldierFactory.Build(e, null, $"Ally {i}", new Vec3(i * 1.5f, 0f, 0f), 0f, 1));
        }
        host.Run(3);
        // Turns the rotations of six joints into text with two decimals, so that tiny differences
        // do not count as another stance.
        string Stance(SceneObject s)
        {
            var names = new[] { "Hips", "Hips/Torso", "Hips/Torso/Head", "Hips/Torso/UpperArm.R", "Hips/Torso/UpperArm.L", "Hips/UpperLeg.L" };
            var model = s.Pose.Find("Model")!;
            return string.Join(";", names.Select(n => { var q = model.Find(n)!.LocalRotation; return $"{q.X:0.00},{q.Y:0.00},{q.Z:0.00}"; }));
        }
        // Four different stances among six are enough; chance may give two soldiers the same one.
        Assert.True(soldiers.Select(Stance).Distinct().Count() >= 4, "the squad stands like mannequins");
        List<MeshRenderer> KitOf(SceneObject s)
        {
            var l = new List<MeshRenderer>();
            s.GetComponentsInChildren(l);
            return l.FindAll(r => r.Object.Name == SoldierLooks.KitName);
        }
        var kit = soldiers.SelectMany(KitOf).ToList();
        Assert.NotEmpty(kit);
        Assert.True(soldiers.Select(s => KitOf(s).Count).Distinct().Count() > 1, "every soldier carries the same kit");
        // The torso has several children named Mesh. The second is the one whose colour the kit
        // must match, while the uniform check in the first test reads the one that Find returns.
        var vest = soldiers[0].Pose.Find("Model/Hips/Torso")!.Children.Where(c => c.Object.Name == "Mesh").ElementAt(1).Object.GetComponent<MeshRenderer>()!.color;
        Assert.All(kit, r => Assert.Equal(vest, r.color));
    }
}
