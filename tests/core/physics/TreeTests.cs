using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Physics;

public class TreeTests
{
    private static Aabb RandomBox(Random rng, float world = 100f)
    {
        var c = new Vec3(rng.NextSingle() * world, rng.NextSingle() * 10f, rng.NextSingle() * world);
        var h = new Vec3(0.1f + rng.NextSingle() * 3f, 0.1f + rng.NextSingle() * 3f, 0.1f + rng.NextSingle() * 3f);
        return Aabb.FromCenterExtents(c, h);
    }

    [Fact]
    public void Box_queries_find_exactly_what_a_scan_finds_through_adds_moves_removes_and_rebuilds()
    {
        var rng = new Random(3);
        var tree = new AabbTree();
        var boxes = new Dictionary<int, (int Proxy, Aabb Box, uint Layer)>();
        int next = 0;
        for (int round = 0; round < 2000; round++)
        {
            int op = rng.Next(10);
            if (op < 5 || boxes.Count < 10)
            {
                var b = RandomBox(rng);
                uint layer = 1u << rng.Next(4);
                boxes[next] = (tree.Add(b, next, layer, 1), b, layer);
                next++;
            }
            else if (op < 8)
            {
                int key = boxes.Keys.ElementAt(rng.Next(boxes.Count));
                var (proxy, _, layer) = boxes[key];
                var b = RandomBox(rng);
                if (op == 6)
                    tree.Update(proxy, b);
                else
                    tree.Move(proxy, b, new Vec3(1, 0, 0), 0.1f);
                boxes[key] = (proxy, op == 6 ? b : tree.BoxOf(proxy), layer);
            }
            else
            {
                int key = boxes.Keys.ElementAt(rng.Next(boxes.Count));
                tree.Remove(boxes[key].Proxy);
                boxes.Remove(key);
            }
            if (round % 500 == 499)
                tree.Rebuild();
            if (round % 50 == 0)
            {
                tree.Validate();
                var q = RandomBox(rng);
                uint mask = (uint)rng.Next(1, 16);
                var found = new List<int>();
                tree.Query(q, mask, 1, found);
                var expected = boxes.Where(kv => (kv.Value.Layer & mask) != 0 && kv.Value.Box.Intersects(q)).Select(kv => kv.Key).Order();
                Assert.Equal(expected, found.Order());
            }
        }
        Assert.Equal(boxes.Count, tree.LeafCount);
        Assert.True(tree.Height < 40, $"height {tree.Height} for {tree.LeafCount} leaves");
    }

    [Fact]
    public void A_rebuilt_tree_of_many_boxes_stays_shallow()
    {
        var rng = new Random(5);
        var tree = new AabbTree();
        for (int i = 0; i < 4000; i++)
            tree.Add(RandomBox(rng, 400f), i, 1, 1);
        tree.Rebuild();
        tree.Validate();
        Assert.True(tree.Height <= 30, $"height {tree.Height}");
    }
}
