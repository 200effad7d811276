/*
 * Checks how RenderBatcher sorts mesh renderers into merged static batches and dynamic batches
 * that are rewritten as things move. Add creates an object with a renderer, Frame steps the engine
 * and then updates the batcher, and the tests compare renderer counts, rebuild counts and the raw
 * vertex arrays. A renderer marked static is merged on the first frame, while another has to stay
 * still for PromoteAfterFrames. Each test has its own engine and batcher, so the counts start from
 * nothing.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Render;

public class RenderBatcherTests
{
    /// <summary>
    /// Shape and the static mark are set before the first Frame, so the batcher meets the renderer
    /// in its final form. The renderer is returned so that a test can still change its mesh, colour
    /// or pose.
    /// </summary>
    private static MeshRenderer Add(Engine e, string name, Vec3 position, bool isStatic = false, PrimitiveType shape = PrimitiveType.Box)
    {
        var obj = e.CreateObject(name);
        obj.Pose.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.isStatic = isStatic;
        return r;
    }

    private static void Frame(Engine e, RenderBatcher b, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            e.Step(1f / 60f);
            b.Update(e.RenderWorld);
        }
    }

    /// <summary>
    /// Batches come as a span, which LINQ cannot enumerate, hence the plain loop.
    /// </summary>
    private static int Vertices(ReadOnlySpan<MeshBatch> batches)
    {
        int n = 0;
        foreach (var batch in batches)
            n += batch.VertexCount;
        return n;
    }

    [Fact]
    public void Still_geometry_is_merged_once_and_moving_things_are_redrawn_each_frame()
    {
        var e = new Engine();
        var b = new RenderBatcher();
        for (int i = 0; i < 50; i++)
            Add(e, $"Wall {i}", new Vec3(i * 0.4f, 0, 0), isStatic: true); // all in one chunk
        var crate = Add(e, "Crate", new Vec3(0, 0, 5));
        var walker = Add(e, "Walker", new Vec3(0, 0, 9), shape: PrimitiveType.Capsule);

        Frame(e, b);
        Assert.Equal(50, b.StaticRenderers);  // marked static: merged at once
        Assert.Equal(2, b.DynamicRenderers);  // the others wait to prove they stay still
        Assert.Single(b.StaticBatches.ToArray());

        for (int f = 0; f < RenderBatcher.PromoteAfterFrames + 5; f++)
        {
            // Moving before every frame keeps the walker from ever counting as still, while the
            // crate's wait runs out in the same loop.
            walker.Pose.Position += new Vec3(0.1f, 0, 0);
            Frame(e, b);
        }
        Assert.Equal(51, b.StaticRenderers);  // the crate never moved
        Assert.Equal(1, b.DynamicRenderers);
        // Taken after the crate has been merged, so that its own rebuild is not counted against
        // the steady frames below.
        int rebuilds = b.StaticRebuilds;
        var staticVersion = b.StaticBatches[0].Version;

        for (int f = 0; f < 30; f++)
        {
            walker.Pose.Position += new Vec3(0.1f, 0, 0);
            Frame(e, b);
        }
        Assert.Equal(rebuilds, b.StaticRebuilds); // a steady scene rebuilds nothing
        Assert.Equal(staticVersion, b.StaticBatches[0].Version);
        // The walker is the one dynamic renderer left, so the total must be exactly one capsule;
        // leftovers from earlier frames would raise it.
        Assert.Equal(PrimitiveMeshes.Get(PrimitiveType.Capsule).VertexCount, Vertices(b.DynamicBatches));

        // The walker's vertices are where it is now.
        var pos = b.DynamicBatches[0].Positions;
        // Positions are packed x, y, z, so every third float is an X. The capsule's radius is 0.5,
        // which puts its rightmost vertex at the walker's X + 0.5 if the vertices are in world
        // space.
        float maxX = float.MinValue;
        for (int i = 0; i < pos.Length; i += 3)
            maxX = MathF.Max(maxX, pos[i]);
        Assert.Equal(walker.Pose.Position.X + 0.5f, maxX, 3);
        _ = crate;
    }

    [Fact]
    public void A_merged_thing_that_moves_leaves_the_still_geometry_for_good()
    {
        var e = new Engine();
        var b = new RenderBatcher();
        var door = Add(e, "Door", Vec3.Zero);
        Add(e, "Wall", new Vec3(3, 0, 0), isStatic: true);
        // The door is not marked static and has to earn its merge; the wall is in from the first
        // frame.
        Frame(e, b, RenderBatcher.PromoteAfterFrames + 2);
        Assert.Equal(2, b.StaticRenderers);

        door.Pose.Position = new Vec3(0, 0, 1); // opens once
        Frame(e, b);
        Assert.Equal(1, b.StaticRenderers);
        Assert.Equal(1, b.DynamicRenderers);
        // Three times the usual wait would have merged a thing that had never been demoted.
        Frame(e, b, RenderBatcher.PromoteAfterFrames * 3);
        Assert.Equal(1, b.DynamicRenderers); // still again, but not merged back: no rebuild every time it moves

        // A marked-static renderer that changes is rebuilt in place instead.
        int rebuilds = b.StaticRebuilds;
        var wall = e.Find("Wall")!.GetComponent<MeshRenderer>()!;
        wall.color = Color.Red;
        Frame(e, b);
        Assert.Equal(rebuilds + 1, b.StaticRebuilds);
        Assert.Equal(1, b.StaticRenderers);
        // Colours are four bytes per vertex, red first. The door has left, so the batch's first
        // vertex belongs to the wall, now red 255 and green 0.
        Assert.Equal(255, b.StaticBatches[0].Colors[0]);
        Assert.Equal(0, b.StaticBatches[0].Colors[1]);
    }

    [Fact]
    public void Hidden_and_destroyed_geometry_leaves_the_batches()
    {
        var e = new Engine();
        var b = new RenderBatcher();
        var a = Add(e, "A", Vec3.Zero, isStatic: true);
        var c = Add(e, "C", new Vec3(2, 0, 0), isStatic: true);
        Frame(e, b);
        int box = PrimitiveMeshes.Get(PrimitiveType.Box).VertexCount;
        Assert.Equal(2 * box, Vertices(b.StaticBatches));

        // Hiding must drop the vertices and showing must bring them back, each within one frame.
        a.Object.SetActive(false);
        Frame(e, b);
        Assert.Equal(box, Vertices(b.StaticBatches));
        a.Object.SetActive(true);
        Frame(e, b);
        Assert.Equal(2 * box, Vertices(b.StaticBatches));

        e.Destroy(c.Object);
        Frame(e, b);
        Assert.Equal(box, Vertices(b.StaticBatches));
    }

    [Fact]
    public void Batches_split_by_texture_and_size_and_mirrored_objects_keep_their_faces_out()
    {
        var e = new Engine();
        var b = new RenderBatcher();
        var checker = TextureGenerator.Checker(8, 2, Color.White, Color.Black);
        int capsule = PrimitiveMeshes.Get(PrimitiveType.Capsule).VertexCount;
        // The integer division gives the number of capsules that fit in one batch; ten more force
        // a second one.
        int count = MeshBatch.MaxVertices / capsule + 10; // more than one batch holds
        for (int i = 0; i < count; i++)
            Add(e, $"C{i}", new Vec3(i % 20, 0, 0), isStatic: true, shape: PrimitiveType.Capsule); // one chunk
        Add(e, "Textured", Vec3.Zero, isStatic: true).texture = checker;
        var mirrored = Add(e, "Mirrored", Vec3.Zero, isStatic: true);
        // A negative scale on one axis mirrors the box and reverses the winding of its triangles,
        // unless the batcher swaps their corners back.
        mirrored.Pose.LocalScale = new Vec3(-1, 1, 1);
        Frame(e, b);

        var batches = b.StaticBatches.ToArray();
        // Two batches come from the untextured capsules that overflow, and one from the texture.
        Assert.Equal(3, batches.Length);
        Assert.All(batches, x => Assert.True(x.VertexCount <= MeshBatch.MaxVertices));
        Assert.Single(batches, x => x.Texture == checker);
        Assert.Equal(count * capsule + PrimitiveMeshes.Get(PrimitiveType.Box).VertexCount * 2, Vertices(b.StaticBatches));

        // The mirrored box is last in its batch: its triangles still wind clockwise seen from outside.
        var last = batches.Single(x => x.Texture == null && x.VertexCount < MeshBatch.MaxVertices / 2);
        var p = last.Positions.ToArray();
        var n = last.Normals.ToArray();
        var idx = last.Indices.ToArray();
        int boxIndices = PrimitiveMeshes.Get(PrimitiveType.Box).Indices.Length;
        // Starts at the mirrored box's first index, counted back from the end, and takes three
        // indices per triangle.
        for (int t = idx.Length - boxIndices; t < idx.Length; t += 3)
        {
            Vec3 V(int k) => new(p[idx[k] * 3], p[idx[k] * 3 + 1], p[idx[k] * 3 + 2]);
            Vec3 N(int k) => new(n[idx[k] * 3], n[idx[k] * 3 + 1], n[idx[k] * 3 + 2]);
            Vec3 cross = Vec3.Cross(V(t + 1) - V(t), V(t + 2) - V(t));
            // The edge cross product must point against the normal. Mirroring without a corner
            // swap would turn the sign positive.
            Assert.True(Vec3.Dot(cross, N(t)) < 0f);
        }
    }

    [Fact]
    public void Vertex_colours_multiply_the_renderers_colour_and_a_wrong_count_is_refused()
    {
        var log = new MemoryLogSink();
        var e = new Engine(new EngineOptions { Log = new DebugLog(log) });
        var b = new RenderBatcher(e.Log);
        var tri = Add(e, "Tinted", Vec3.Zero, isStatic: true);
        tri.color = new Color(1f, 0.5f, 1f);
        // White keeps the renderer's colour; black, and half grey with half alpha, scale it.
        tri.mesh = new MeshData([Vec3.Zero, Vec3.Right, Vec3.Forward], [Vec3.Up, Vec3.Up, Vec3.Up], [Vec2.Zero, Vec2.Zero, Vec2.Zero], [0, 1, 2], "tinted")
        {
            Colors = [0xFFFFFFFFu, 0xFF000000u, 0x80808080u],
        };
        // Placed 50 units away so that it stays out of the triangle's batch, whose bytes are
        // compared in full below.
        var wrong = Add(e, "Wrong", new Vec3(50, 0, 0), isStatic: true);
        // Two colours for a single vertex is the mismatch under test.
        wrong.mesh = new MeshData([Vec3.Zero], [Vec3.Up], [Vec2.Zero], [0, 0, 0], "miscounted") { Colors = [1u, 2u] };
        Frame(e, b);

        var c = b.StaticBatches[0].Colors.ToArray();
        // Vertex colours are packed with red in the lowest byte and alpha in the highest. The
        // renderer's 0.5 green becomes 128, and for the half grey vertex 128 * 128 / 255 rounds to
        // 64.
        Assert.Equal(new byte[] { 255, 128, 255, 255, 0, 0, 0, 255, 128, 64, 128, 128 }, c);
        Assert.Single(log.Lines, l => l.Contains("'miscounted'", StringComparison.Ordinal) && l.Contains("vertex colours", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mesh_that_cannot_be_drawn_is_reported_once_and_skipped()
    {
        var log = new MemoryLogSink();
        var e = new Engine(new EngineOptions { Log = new DebugLog(log) });
        var b = new RenderBatcher(e.Log);
        var broken = Add(e, "Broken", Vec3.Zero);
        // Index 7 points past the mesh's single vertex.
        broken.mesh = new MeshData([Vec3.Zero], [Vec3.Up], [Vec2.Zero], [0, 0, 7], "shard");
        Add(e, "Fine", Vec3.Zero);
        // Three frames, so that a report made on each update would show up as more than one line.
        Frame(e, b, 3);
        Assert.Equal(1, b.DynamicRenderers);
        Assert.Single(log.Lines, l => l.Contains("'shard'", StringComparison.Ordinal));
    }

    [Fact]
    public void Far_moving_round_shapes_use_the_coarse_mesh()
    {
        var e = new Engine();
        var b = new RenderBatcher();
        var near = Add(e, "Near", new Vec3(0, 0, 5), shape: PrimitiveType.Capsule);
        // Stepped by hand because Frame passes no view point, and the distance to it is what
        // selects the mesh.
        e.Step(1f / 60f);
        b.Update(e.RenderWorld, viewPoint: Vec3.Zero);
        Assert.Equal(PrimitiveMeshes.Get(PrimitiveType.Capsule).VertexCount, Vertices(b.DynamicBatches));
        near.Pose.Position = new Vec3(0, 0, 100);
        e.Step(1f / 60f);
        b.Update(e.RenderWorld, viewPoint: Vec3.Zero);
        Assert.Equal(PrimitiveMeshes.Get(PrimitiveType.Capsule, coarse: true).VertexCount, Vertices(b.DynamicBatches));
    }
}
