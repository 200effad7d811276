using Ridgeline.Core;
using Ridgeline.Kit;
using Ridgeline.Levels;
using Ridgeline.World;

namespace Ridgeline.Scenes;

/// <summary>
/// Strews a level's scatter rules over its ground, clear of everything the level places and
/// every way its soldiers walk. Each thing is a still renderer of a shared mesh, merged with
/// the level's other still geometry; trunks and boulders get a collider.
/// </summary>
public static class LayoutScatter
{
    /// <summary>The share of each rule's density kept at each "World detail" step (low, medium, high).</summary>
    public static float DensityScale(int worldDetail) => worldDetail switch
    {
        <= 0 => 0.35f,
        1 => 0.65f,
        _ => 1f,
    };

    public static List<ScatterItem> Build(LayoutKit k, LevelData d, IGroundShape ground, float densityScale)
    {
        var placed = new List<ScatterItem>();
        if (d.scatter.Count == 0)
            return placed;
        var keepOuts = KeepOuts(d);
        var parent = k.E.CreateObject("Scatter", k.Root.Pose);
        // Past the play area nobody walks: trees there are scenery, with no trunk to bake round.
        float reach = ground is Terrain t ? t.Design.play * 0.5f + 5f : ground.HalfSize;
        foreach (var rule in d.scatter)
        {
            var tint = rule.tint ?? ScatterMeshes.DefaultTint(rule.kind);
            var items = ScatterPlanner.Plan(rule, ground, keepOuts, densityScale);
            foreach (var item in items)
                Place(k, parent, item, tint, MathF.Max(MathF.Abs(item.Position.X), MathF.Abs(item.Position.Z)) <= reach);
            placed.AddRange(items);
        }
        k.E.Log.Write($"Scatter: {placed.Count} things from {d.scatter.Count} rules at {densityScale * 100f:0} % density");
        return placed;
    }

    private static void Place(LayoutKit k, SceneObject parent, ScatterItem item, Color tint, bool reachable)
    {
        var o = k.E.CreateObject(item.Kind.ToString(), parent.Pose);
        o.Layer = KitLayers.World;
        o.Pose.Position = item.Position;
        // Lean towards a side picked by the turn, so the lean and the turn do not line up.
        float side = item.Yaw * 2.3f * Maths.Deg2Rad;
        o.Pose.EulerAngles = new Vec3(MathF.Cos(side) * item.Lean, item.Yaw, MathF.Sin(side) * item.Lean);
        o.Pose.LocalScale = Vec3.One * item.Scale;
        var r = o.AddComponent<MeshRenderer>();
        // Trees no one walks near are cut coarser: from the play area they are a few pixels of a far slope.
        r.mesh = ScatterMeshes.Get(item.Kind, item.Variant, tint, coarse: !reachable);
        // A little warmer or cooler, lighter or darker, so no two neighbours match.
        r.color = new Color(item.Shade * 1.02f, item.Shade, item.Shade * (2f - item.Shade) * 0.97f);
        r.isStatic = true;
        if (!reachable || !ScatterMeshes.IsSolid(item.Kind))
            return;
        var (centre, size) = ScatterMeshes.SolidBox(item.Kind);
        var c = o.AddComponent<BoxCollider>();
        c.center = centre;
        c.size = size;
        c.surface = item.Kind == ScatterKind.Boulder ? SurfaceKind.Rock : SurfaceKind.Wood;
    }

    /// <summary>Metres beyond a road's edge left bare, so no trunk stands on its verge.</summary>
    public const float RoadShoulder = 1.5f;

    /// <summary>Everything the level places, the ways it walks and where the player starts, as ground to leave bare.</summary>
    public static List<KeepOut> KeepOuts(LevelData d)
    {
        var list = new List<KeepOut>
        {
            // Room to look round at the start.
            KeepOut.Point(Flat(d.spawnAt), 4f),
        };
        foreach (var p in d.pieces)
        {
            switch (p.kind)
            {
                case LevelData.PieceKind.Rock or LevelData.PieceKind.Boulder or LevelData.PieceKind.Ammo or LevelData.PieceKind.Medkit:
                    list.Add(KeepOut.Point(Flat(p.at), p.size.X + 1f));
                    break;
                case LevelData.PieceKind.Crate or LevelData.PieceKind.Barrel:
                    list.Add(KeepOut.Point(Flat(p.at), p.size.X * p.size.Y + 1f));
                    break;
                case LevelData.PieceKind.Tree:
                    list.Add(KeepOut.Point(Flat(p.at), 1f));
                    break;
                case LevelData.PieceKind.Sandbags:
                    list.Add(new KeepOut(Flat(p.at), new Vec2(3f, 0.8f), p.yaw, 1f));
                    break;
                case LevelData.PieceKind.GunNest:
                    list.Add(KeepOut.Point(Flat(p.at), World.Fortifications.NestRadius + 1f));
                    break;
                case LevelData.PieceKind.Poles:
                    for (int i = 1; i < p.points.Count; i++)
                        list.Add(KeepOut.Line(Flat(p.points[i - 1]), Flat(p.points[i]), 1f));
                    break;
                case LevelData.PieceKind.Dam:
                    // Its battered face reaches downstream of its middle by most of the base.
                    list.Add(new KeepOut(Flat(p.at), new Vec2(p.size.X, p.size.Z * 2f), p.yaw, 1f));
                    break;
                case LevelData.PieceKind.Building:
                    // Room for eaves and a doorstep.
                    list.Add(new KeepOut(Flat(p.at), new Vec2(p.size.X, p.size.Z), p.yaw, 1.5f));
                    break;
                default:
                    list.Add(new KeepOut(Flat(p.at), new Vec2(p.size.X, p.size.Z), p.yaw));
                    break;
            }
        }
        if (d.terrain is { } ground)
        {
            // The whole width and a shoulder, not just where the road's colour wins the blend.
            foreach (var road in ground.Design.roads)
            {
                for (int i = 1; i < road.points.Count; i++)
                    list.Add(KeepOut.Line(Flat(road.points[i - 1]), Flat(road.points[i]), road.width * 0.5f + RoadShoulder));
            }
        }
        foreach (var v in d.vehicles)
            list.Add(new KeepOut(Flat(v.at), v.small ? new Vec2(2f, 4f) : new Vec2(3f, 8f), v.yaw, v.role == "mission" ? 4f : 1f));
        foreach (var r in d.routes.Values)
        {
            for (int i = 0; i < r.points.Count; i++)
            {
                var a = Flat(r.points[i]);
                var next = Flat(r.points[(i + 1) % r.points.Count]);
                list.Add(KeepOut.Line(a, next, 1f));
            }
        }
        foreach (var s in d.soldiers)
            list.Add(KeepOut.Point(Flat(s.at), 1.5f));
        foreach (var sp in d.spawners)
            list.Add(KeepOut.Point(Flat(sp.at), sp.radius + 2f));
        foreach (var t in d.triggers)
        {
            list.Add(new KeepOut(Flat(t.at), new Vec2(t.size.X, t.size.Z), 0f));
            list.Add(KeepOut.Line(Flat(t.at), Flat(t.destination), 1f));
        }
        if (d.objective is { } o)
        {
            list.Add(new KeepOut(Flat(o.at), new Vec2(o.size.X, o.size.Z), 0f, 2f));
            // The way there from the start stays open.
            list.Add(KeepOut.Line(Flat(d.spawnAt), Flat(o.at), 2f));
        }
        if (d.bomb is { } b)
        {
            list.Add(KeepOut.Point(Flat(b.site), 3f));
            list.Add(new KeepOut(Flat(b.gateAt), new Vec2(b.gateSize.X, b.gateSize.Z), 0f, 2f));
            list.Add(KeepOut.Line(Flat(d.spawnAt), Flat(b.site), 2f));
        }
        if (d.companion is { } c)
            list.Add(KeepOut.Line(Flat(c.at), Flat(d.spawnAt), 1f));
        foreach (var v in d.vehicles)
        {
            if (v.role is "car" or "mission")
                list.Add(KeepOut.Line(Flat(d.spawnAt), Flat(v.at), 2f));
        }
        // Where the player cannot move, no tree stands between the start and an enemy it must shoot.
        if (d.mission == Missions.Mission.Mission3)
        {
            foreach (var s in d.soldiers)
            {
                if (s.faction != 1)
                    list.Add(KeepOut.Line(Flat(d.spawnAt), Flat(s.at), 1.5f));
            }
        }
        return list;
    }

    private static Vec2 Flat(Vec3 p) => new(p.X, p.Z);
}
