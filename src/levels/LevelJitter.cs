using Ridgeline.Core;
using Ridgeline.World;

namespace Ridgeline.Levels;

/// <summary>
/// Moves the pieces that ask for it (`jitter`) off their rows, once the whole file is read, so
/// each is kept clear of the ways soldiers walk, the start, the objective and the other pieces.
/// </summary>
public static class LevelJitter
{
    /// <summary>Metres a moved piece keeps from the ways and people round it, unless it already stood nearer.</summary>
    public const float Clearance = 1.5f;

    public static void Apply(LevelData d)
    {
        var fixedKeepOuts = Ways(d);
        var all = new List<KeepOut>();
        for (int i = 0; i < d.pieces.Count; i++)
        {
            var p = d.pieces[i];
            if (p.jitter == Vec2.Zero || !Movable(p.kind))
                continue;
            all.Clear();
            all.AddRange(fixedKeepOuts);
            for (int j = 0; j < d.pieces.Count; j++)
            {
                if (j != i && Footprint(d.pieces[j]) is { } other)
                    all.Add(new KeepOut(other.Centre, other.Size, other.Yaw, 0.4f));
            }
            var before = Footprint(p)!.Value;
            int seed = Hash(p.name) ^ (int)(p.at.X * 97f) ^ (int)(p.at.Z * 389f);
            var after = PlacementJitter.Apply(before, p.jitter.X, p.jitter.Y, seed, all, Clearance);
            // On sloping ground it keeps its height over the ground, wherever that was.
            float lift = p.at.Y - d.GroundHeightAt(p.at.X, p.at.Z);
            p.at = new Vec3(after.Centre.X, d.GroundHeightAt(after.Centre.X, after.Centre.Y) + lift, after.Centre.Y);
            p.yaw = after.Yaw;
        }
    }

    private static bool Movable(LevelData.PieceKind k) =>
        k is LevelData.PieceKind.Building or LevelData.PieceKind.Block or LevelData.PieceKind.Box or LevelData.PieceKind.Rock or LevelData.PieceKind.Sandbags;

    private static PlacementJitter.Footprint? Footprint(LevelData.Piece p)
    {
        var at = new Vec2(p.at.X, p.at.Z);
        return p.kind switch
        {
            LevelData.PieceKind.Building or LevelData.PieceKind.Block or LevelData.PieceKind.Box => new(at, new Vec2(p.size.X, p.size.Z), p.yaw),
            LevelData.PieceKind.Rock => new(at, new Vec2(p.size.X * 1.3f, p.size.X), p.yaw),
            LevelData.PieceKind.Sandbags => new(at, new Vec2(3f, 0.8f), p.yaw),
            LevelData.PieceKind.Crate or LevelData.PieceKind.Barrel or LevelData.PieceKind.Ammo or LevelData.PieceKind.Medkit => new(at, new Vec2(1.5f, 1.5f), p.yaw),
            LevelData.PieceKind.Tree => new(at, new Vec2(0.6f, 0.6f), 0f),
            _ => null, // roads, water and slopes are walked on or over
        };
    }

    /// <summary>The ways and places that must stay open: every route leg, soldiers, the start and the ways to what the mission needs.</summary>
    private static List<KeepOut> Ways(LevelData d)
    {
        static Vec2 F(Vec3 p) => new(p.X, p.Z);
        var list = new List<KeepOut> { KeepOut.Point(F(d.spawnAt), 2.5f) };
        foreach (var r in d.routes.Values)
        {
            for (int i = 0; i < r.points.Count; i++)
                list.Add(KeepOut.Line(F(r.points[i]), F(r.points[(i + 1) % r.points.Count])));
        }
        foreach (var s in d.soldiers)
            list.Add(KeepOut.Point(F(s.at)));
        foreach (var sp in d.spawners)
            list.Add(KeepOut.Point(F(sp.at), sp.radius));
        foreach (var t in d.triggers)
        {
            list.Add(new KeepOut(F(t.at), new Vec2(t.size.X, t.size.Z), 0f));
            list.Add(KeepOut.Line(F(t.at), F(t.destination)));
        }
        foreach (var v in d.vehicles)
        {
            list.Add(new KeepOut(F(v.at), v.small ? new Vec2(2f, 4f) : new Vec2(3f, 8f), v.yaw));
            if (v.role is "car" or "mission")
                list.Add(KeepOut.Line(F(d.spawnAt), F(v.at)));
        }
        if (d.objective is { } o)
        {
            list.Add(new KeepOut(F(o.at), new Vec2(o.size.X, o.size.Z), 0f));
            list.Add(KeepOut.Line(F(d.spawnAt), F(o.at)));
        }
        if (d.bomb is { } b)
        {
            list.Add(KeepOut.Point(F(b.site), 1f));
            list.Add(KeepOut.Line(F(d.spawnAt), F(b.site)));
        }
        if (d.companion is { } c)
            list.Add(KeepOut.Line(F(c.at), F(d.spawnAt)));
        // Where the player cannot move, every enemy and every point of its round stays in sight of the start.
        if (d.mission == Ridgeline.Missions.Mission.Mission3)
        {
            foreach (var s in d.soldiers)
            {
                if (s.faction == 1)
                    continue;
                list.Add(KeepOut.Line(F(d.spawnAt), F(s.at)));
                if (s.route.Length > 0 && d.routes.TryGetValue(s.route, out var r))
                {
                    foreach (var point in r.points)
                        list.Add(KeepOut.Line(F(d.spawnAt), F(point)));
                }
            }
        }
        return list;
    }

    private static int Hash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char ch in s)
                h = h * 31 + ch;
            return h;
        }
    }
}
