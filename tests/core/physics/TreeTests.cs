/*
 * Tests the bounding box tree against brute force. Random boxes go into both the tree and a plain
 * collection, the same query is put to both, and the two sets of ids must agree. Fixed seeds make
 * a failing round repeat. The tests cover box queries under constant change, ray walks in both
 * settings of the static Wide switch, and the height of a rebuilt tree.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Physics;

public class TreeTests
{
    /// <summary>
    /// Centres spread over a wide, flat world only 10 high, and half extents run from 0.1 to 3.1,
    /// so no box is empty and many overlap.
    /// </summary>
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
        // The model of what the tree should hold, by item id. The proxies are kept across Rebuild
        // and used again afterwards, so a rebuild must leave them valid.
        var boxes = new Dictionary<int, (int Proxy, Aabb Box, uint Layer)>();
        int next = 0;
        for (int round = 0; round < 2000; round++)
        {
            int op = rng.Next(10);
            // Half the rounds add, three in ten move and two in ten remove, so the tree keeps
            // growing. With fewer than 10 boxes a round adds whatever was drawn, so the picks
            // below have something to choose from.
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
                // Update must store exactly the box it is given. Move may keep a different one, so
                // the model reads it back with BoxOf; comparing against b would then give false
                // mismatches.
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
                // The upper bound is exclusive, so the mask runs from 1 to 15 and covers at least
                // one of the four layers.
                uint mask = (uint)rng.Next(1, 16);
                var found = new List<int>();
                tree.Query(q, mask, 1, found);
                var expected = boxes.Where(kv => (kv.Value.Layer & mask) != 0 && kv.Value.Box.Intersects(q)).Select(kv => kv.Key).Order();
                Assert.Equal(expected, found.Order());
            }
        }
        Assert.Equal(boxes.Count, tree.LeafCount);
        // Round 1999 ends with a rebuild, so this is the height of a freshly rebuilt tree.
        Assert.True(tree.Height < 40, $"height {tree.Height} for {tree.LeafCount} leaves");
    }

    /// <summary>
    /// Returns true on each visit so that the walk carries on, and leaves the ray as it was; the
    /// list then holds every leaf reached.
    /// </summary>
    private ref struct Collect : ITreeVisitor
    {
        public List<int> Items;
        public bool Visit(int item, ref TreeRay ray)
        {
            Items.Add(item);
            return true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ray_walks_visit_exactly_the_leaves_whose_boxes_the_ray_crosses(bool wide)
    {
        // Wide is static and outlives the test, so the old value is put back in the finally block
        // even when an assertion fails. Without 256-bit vector hardware both cases run with it
        // off.
        bool was = AabbTree.Wide;
        AabbTree.Wide = wide && System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated;
        try
        {
            var rng = new Random(9);
            var tree = new AabbTree();
            var boxes = new List<(Aabb Box, uint Layer)>();
            for (int i = 0; i < 600; i++)
            {
                var b = RandomBox(rng, 60f);
                uint layer = 1u << rng.Next(3);
                boxes.Add((b, layer));
                // Every fifth box gets bit 2 in the last mask while the cast asks for bit 1, so
                // the expected list leaves those out.
                tree.Add(b, i, layer, i % 5 == 0 ? 2 : 1);
            }
            tree.Rebuild();
            for (int q = 0; q < 300; q++)
            {
                var o = new Vec3(rng.NextSingle() * 60, rng.NextSingle() * 10, rng.NextSingle() * 60);
                var d = new Vec3(rng.NextSingle() * 2 - 1, (rng.NextSingle() * 2 - 1) * 0.3f, rng.NextSingle() * 2 - 1).Normalized;
                if (q % 7 == 0)
                    d = new Vec3(1, 0, 0); // axis-aligned: zero components must not break the slabs
                float len = 5f + rng.NextSingle() * 40f, radius = q % 3 == 0 ? 0.5f : 0f;
                uint mask = (uint)rng.Next(1, 8);
                var ray = new TreeRay(o, d, len, radius);
                var v = new Collect { Items = [] };
                Assert.True(tree.Cast(ref ray, mask, 1, ref v));
                var expected = new List<int>();
                for (int i = 0; i < boxes.Count; i++)
                {
                    var b = boxes[i].Box.Expanded(radius);
                    // The ray test works relative to the box's centre. A start inside the grown
                    // box counts as crossing by itself.
                    bool crosses = b.Contains(o) || Geometry.RayBoxLocal(o - b.Center, d, len, b.Extents, out _, out _, out _);
                    if ((boxes[i].Layer & mask) != 0 && i % 5 != 0 && crosses)
                        expected.Add(i);
                }
                Assert.Equal(expected, v.Items.Order());
            }
        }
        finally
        {
            AabbTree.Wide = was;
        }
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
