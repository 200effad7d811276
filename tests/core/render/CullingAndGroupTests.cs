/*
 * Tests what RenderBatcher draws and how it stores render groups. A frame is one engine step
 * followed by one batcher update with a view volume, in that order, so the batcher sees the poses
 * of that step. Groups keep their vertices in shared pages and their moving data in PartData, one
 * slot of PartFloats floats for each part; a slot starts with a 3 by 4 transform, followed by the
 * colour. The tests read those buffers and counters directly, so they depend on that layout.
 */
using Ridgeline.Core;

namespace Ridgeline.Tests.Core.Render;

public class CullingAndGroupTests
{
    private static (Engine Engine, Camera Camera) World()
    {
        var e = new Engine();
        var cam = e.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        return (e, cam.AddComponent<Camera>()); // at the origin, looking along +z
    }

    /// <summary>
    /// The view volume is given no picture height here, which leaves groups at level of detail 1.
    /// Tests that need other levels pass 720 themselves.
    /// </summary>
    private static void Frame(Engine e, RenderBatcher b, Camera c, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            e.Step(1f / 60f);
            b.Update(e.RenderWorld, ViewVolume.Of(c, 16f / 9f, 150f));
        }
    }

    /// <summary>
    /// The uneven scale makes a transform with mixed-up axes show in the numbers.
    /// </summary>
    private static MeshRenderer Part(Engine e, Pose parent, Vec3 local, Color color, PrimitiveType shape = PrimitiveType.Box)
    {
        var o = e.CreateObject("Part", parent);
        o.Pose.LocalPosition = local;
        o.Pose.LocalScale = new Vec3(0.3f, 0.6f, 0.2f);
        var r = o.AddComponent<MeshRenderer>();
        r.color = color;
        r.shape = shape;
        return r;
    }

    /// <summary>
    /// Tests pick the parts by index: 0 is the box on the root, 1 the capsule and 2 the ball, both
    /// on the turned arm. The arm itself is reached as the parent of part 1.
    /// </summary>
    private static (RenderGroup Group, List<MeshRenderer> Parts) Jointed(Engine e, Vec3 at)
    {
        var root = e.CreateObject("Jointed");
        root.Pose.Position = at;
        var g = root.AddComponent<RenderGroup>();
        var arm = e.CreateObject("Arm", root.Pose);
        arm.Pose.LocalPosition = new Vec3(0.3f, 1.4f, 0);
        arm.Pose.LocalRotation = Quat.Euler(30, 10, -20);
        var parts = new List<MeshRenderer>
        {
            Part(e, root.Pose, new Vec3(0, 1, 0), Color.Red),
            Part(e, arm.Pose, new Vec3(0, -0.3f, 0), Color.Green, PrimitiveType.Capsule),
            Part(e, arm.Pose, new Vec3(0, -0.6f, 0.1f), Color.Blue, PrimitiveType.Sphere),
        };
        return (g, parts);
    }

    /// <summary>
    /// A plain loop, since LINQ does not work on a span.
    /// </summary>
    private static int Vertices(ReadOnlySpan<MeshBatch> batches)
    {
        int n = 0;
        foreach (var x in batches)
            n += x.VertexCount;
        return n;
    }

    [Fact]
    public void Things_out_of_view_or_past_the_detail_distance_are_left_out_and_drawn_once_they_come_into_view()
    {
        var (e, cam) = World();
        var b = new RenderBatcher();
        var walker = e.CreateObject("Walker");
        walker.Pose.Position = new Vec3(0, 0, -10); // behind the camera
        walker.AddComponent<MeshRenderer>();
        var crate = e.CreateObject("Crate");
        crate.Pose.Position = new Vec3(0, 0, -40);
        crate.AddComponent<MeshRenderer>().isStatic = true;
        var far = e.CreateObject("Far crate");
        far.Pose.Position = new Vec3(0, 0, 400); // ahead, past the detail distance
        far.AddComponent<MeshRenderer>().isStatic = true;
        var ground = e.CreateObject("Ground");
        ground.Pose.LocalScale = new Vec3(1000, 1, 1000);
        ground.AddComponent<MeshRenderer>().isStatic = true;
        var (group, _) = Jointed(e, new Vec3(3, 0, -20));

        Frame(e, b, cam);
        Assert.Equal((0, 1), (b.DynamicRenderers, b.DynamicCulled));
        Assert.Equal((1, 2), (b.StaticDrawn, b.StaticCulled)); // only the ground, too big for a chunk
        // The pairs are (drawn, left out). The whole group counts as one here, not its three
        // parts.
        Assert.Equal((0, 1), (b.GroupsDrawn, b.GroupsCulled));
        // The crate's batch starts at z = -40.5. Small is needed to tell it from the ground, which
        // reaches back to -500.
        Assert.False(b.IsVisible(b.StaticBatches.ToArray().Single(x => x.Small && x.Min.Z < -30)));

        walker.Pose.Position = new Vec3(0, 0, 10); // walks into view
        group.Pose.Position = new Vec3(3, 0, 20);
        Frame(e, b, cam);
        Assert.Equal((1, 0), (b.DynamicRenderers, b.DynamicCulled));
        Assert.Equal((1, 0), (b.GroupsDrawn, b.GroupsCulled));
        Assert.Equal(3, b.GroupParts);
        Assert.Single(b.GroupPages.Single(p => p.Lod == 1).Ranges); // coarse when the picture's size is unknown

        // The static count becomes the ground and the near crate, with the far crate left out.
        cam.Pose.Rotation = Quat.Euler(0, 180, 0); // turn round: the crate is ahead, the rest behind
        Frame(e, b, cam);
        Assert.Equal((2, 1), (b.StaticDrawn, b.StaticCulled));
        Assert.Equal((0, 1), (b.DynamicRenderers, b.DynamicCulled));
        Assert.Equal((0, 1), (b.GroupsDrawn, b.GroupsCulled));
        // Leaving a group out empties the ranges to draw but keeps the pages, so nothing has to be
        // laid out again when it returns.
        Assert.All(b.GroupPages, p => Assert.Empty(p.Ranges));

        // Zoomed in, the detail distance stretches and the far crate shows.
        cam.Pose.Rotation = Quat.Identity;
        cam.fieldOfView = 10f;
        Frame(e, b, cam);
        Assert.True(b.IsVisible(b.StaticBatches.ToArray().Single(x => x.Min.Z > 300)));
        // Now the ground and the far crate are drawn, and the crate at -40 is the one behind.
        Assert.Equal((2, 1), (b.StaticDrawn, b.StaticCulled));
    }

    [Fact]
    public void Near_groups_get_detailed_meshes_far_ones_rough_ones_and_specks_are_left_out()
    {
        var (e, cam) = World();
        var (group, parts) = Jointed(e, new Vec3(0, -1, 2));
        var b = new RenderBatcher();
        // Moves the group and draws one frame at a picture height of 720, which lets the batcher
        // judge size in pixels.
        void At(float z, float detail = 150f)
        {
            group.Pose.Position = new Vec3(0, -1, z);
            e.Step(1f / 60f);
            b.Update(e.RenderWorld, ViewVolume.Of(cam, 16f / 9f, detail, 720));
        }
        At(2f);
        Assert.Equal(0, group.Lod);
        Assert.Single(b.GroupPages.Single(p => p.Lod == 0).Ranges);
        At(10f);
        Assert.Equal(1, group.Lod);
        At(60f);
        Assert.Equal(2, group.Lod);
        Assert.True(PrimitiveMeshes.Get(PrimitiveType.Sphere, 2).VertexCount < PrimitiveMeshes.Get(PrimitiveType.Sphere, 1).VertexCount);
        // At 700 units a 60° view is about 808 units tall, so 0.6 of a unit covers about half of
        // one of the 720 pixel rows.
        At(700f, detail: 0f); // no detail distance, but the parts are about a pixel across
        Assert.Equal(1, b.GroupsDrawn);
        // The group still counts as drawn, but the transform in its first slot is all zeros, which
        // collapses every vertex of that part to one point.
        var data = b.PartData.Slice(group.SlotStart * RenderBatcher.PartFloats, 12).ToArray();
        Assert.All(data, f => Assert.Equal(0f, f));
    }

    [Theory]
    [InlineData(2f, 0)]
    [InlineData(10f, 1)]
    [InlineData(60f, 2)]
    public void Only_far_plain_boxes_become_cards(float distance, int lod)
    {
        var (e, cam) = World();
        var (group, parts) = Jointed(e, new Vec3(0, -1, distance));
        // A box like the first except for its texture, to show that a textured part is not turned
        // into a card.
        var textured = Part(e, group.Pose, new Vec3(0, 0.5f, 0), Color.White);
        textured.texture = TextureGenerator.Checker(8, 2, Color.White, Color.Black);
        var b = new RenderBatcher();
        e.Step(1f / 60f);
        b.Update(e.RenderWorld, ViewVolume.Of(cam, 16f / 9f, 150f, 720));

        Assert.Equal(lod, group.Lod);
        var drawn = b.GroupPages.Where(p => p.Ranges.Count > 0).ToList();
        var cards = drawn.Where(p => p.Cards).ToList();
        // At the nearer levels no card page may have ranges to draw, and the checks on card
        // contents do not apply.
        if (lod < 2)
        {
            Assert.Empty(cards);
            return;
        }
        // The plain box and ball are a card each; the capsule and the textured box keep meshes of their own.
        var card = Assert.Single(cards);
        // Two cards of one triangle each: 3 vertices and 3 indices apiece.
        Assert.Equal((6, 6), (card.VertexCount, card.IndexCount));
        // Float 8 of a vertex is the slot of its part, counted over the whole of PartData, hence
        // group start plus index in the group.
        Assert.Equal(group.SlotStart + group.Members.IndexOf(parts[0]), (int)card.Vertices[8]);
        // The third float of a card's vertex marks the shape: 0 for square, 1 for round. The
        // second card begins at vertex 3.
        Assert.Equal(0f, card.Vertices[2]); // the box's card is cut square, the ball's round
        Assert.Equal(1f, card.Vertices[3 * GroupPage.FloatsPerVertex + 2]);
        // The two remaining pages are told apart by texture, and each must hold exactly one rough
        // mesh.
        Assert.Equal(PrimitiveMeshes.Get(PrimitiveType.Box, 2).VertexCount, drawn.Single(p => p.Texture != null).VertexCount);
        Assert.Equal(PrimitiveMeshes.Get(PrimitiveType.Capsule, 2).VertexCount, drawn.Single(p => p.Texture == null && !p.Cards).VertexCount);
    }

    /// <summary>
    /// The ball may be drawn up to level 1 only. When the group jumps from level 2 to 0, the ball's
    /// slot must hold its present position in that same frame, not one left from when it was last
    /// drawn.
    /// </summary>
    [Fact]
    public void A_near_only_detail_is_left_out_far_off_and_in_place_the_frame_it_comes_near()
    {
        var (e, cam) = World();
        var (group, parts) = Jointed(e, new Vec3(0, -1, 60));
        var detail = parts[2];
        detail.farthestLod = 1;
        var b = new RenderBatcher();
        void Step()
        {
            e.Step(1f / 60f);
            b.Update(e.RenderWorld, ViewVolume.Of(cam, 16f / 9f, 150f, 720));
        }
        Step();
        Assert.Equal(2, group.Lod);
        var far = b.GroupPages.Single(p => p.Lod == 2 && !p.Cards);
        // Holding the capsule's vertices alone shows that the ball has no mesh at this level.
        Assert.Equal(PrimitiveMeshes.Get(PrimitiveType.Capsule, 2).VertexCount, far.VertexCount);

        group.Pose.Position = new Vec3(0, -1, 2); // one frame from far to near
        Step();
        Assert.Equal(0, group.Lod);
        // First float of the part's slot. The transform is stored row by row, so the position sits
        // at offsets 3, 7 and 11.
        int o = (group.SlotStart + group.Members.IndexOf(detail)) * RenderBatcher.PartFloats;
        var at = detail.Pose.Position;
        Assert.Equal(at.X, b.PartData[o + 3], 4);
        Assert.Equal(at.Y, b.PartData[o + 7], 4);
        Assert.Equal(at.Z, b.PartData[o + 11], 4);
    }

    [Theory]
    [InlineData(60f, "zoom")]   // a few pixels tall, then zoomed in on
    [InlineData(-12f, "turn")]  // behind the camera, then turned to
    [InlineData(60f, "jump")]   // a few pixels tall, then right in front
    public void A_far_or_unseen_group_is_written_every_second_frame_and_in_its_latest_pose_once_near(float z, string change)
    {
        var (e, cam) = World();
        var (group, parts) = Jointed(e, new Vec3(0, -1, z));
        var b = new RenderBatcher();
        void Step()
        {
            e.Step(1f / 60f);
            b.Update(e.RenderWorld, ViewVolume.Of(cam, 16f / 9f, 150f, 720));
        }
        Step();
        var written = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            // The group moves on each frame, so a count of 0 means the write was put off and not
            // that nothing had changed.
            group.Pose.Position += new Vec3(0.1f, 0, 0);
            Step();
            written.Add(b.GroupPartsWritten);
        }
        Assert.Equal(3, written.Count(w => w == 0));
        // Neighbouring counts must add up to one full write of 3 parts, as in 3, 0, 3, 0, 3, 0 or
        // the same shifted by one. That rules out both two writes and two waits in a row.
        Assert.All(written.Zip(written.Skip(1)), pair => Assert.True(pair.First + pair.Second == parts.Count, "never twice running"));
        // Brings both rhythms to the same point: the last frame wrote, so the next one is due to
        // wait.
        if (written[^1] == 0)
            Step();

        // The next frame would wait; coming near or into view it is written all the same.
        group.Pose.Position += new Vec3(0.1f, 0, 0);
        // The joint turns as well as the root moving, so a slot left from the frame before would
        // be wrong for the arm's parts in more than a shift.
        parts[1].Pose.Parent!.LocalRotation *= Quat.Euler(0, 0, 25);
        if (change == "zoom")
            cam.fieldOfView = 4f;
        else if (change == "turn")
            cam.Pose.Rotation = Quat.Euler(0, 180, 0);
        else
            group.Pose.Position = new Vec3(0.5f, -1, 3);
        Step();
        Assert.True(group.Visible);
        // The change must bring the group to a nearer level, or waiting would still be allowed.
        Assert.True(group.Lod < 2);
        // Every part must match its present pose, on the root and on the arm alike.
        foreach (var part in parts)
        {
            int o = (group.SlotStart + group.Members.IndexOf(part)) * RenderBatcher.PartFloats;
            var at = part.Pose.Position;
            Assert.Equal(at.X, b.PartData[o + 3], 4);
            Assert.Equal(at.Y, b.PartData[o + 7], 4);
            Assert.Equal(at.Z, b.PartData[o + 11], 4);
        }
    }

    /// <summary>
    /// The batcher has already seen the arm under the root when it is moved under the shoulder, so
    /// an order of joints kept from the first frame would be out of date.
    /// </summary>
    [Fact]
    public void A_joint_moved_under_another_carries_its_parts_the_same_frame()
    {
        var (e, cam) = World();
        var (group, parts) = Jointed(e, new Vec3(0, -1, 8));
        var shoulder = e.CreateObject("Shoulder", group.Pose);
        shoulder.Pose.LocalPosition = new Vec3(-1, 0.5f, 0);
        shoulder.Pose.LocalRotation = Quat.Euler(0, 0, 40);
        var b = new RenderBatcher();
        Frame(e, b, cam);

        // Keeping the local values makes the arm jump in the world, as it now takes on the
        // shoulder's offset and 40° turn. Had the world pose been kept, the check could not tell
        // old slots from new.
        parts[1].Pose.Parent!.SetParent(shoulder.Pose, worldPositionStays: false);
        Frame(e, b, cam);
        foreach (var part in parts)
        {
            int o = (group.SlotStart + group.Members.IndexOf(part)) * RenderBatcher.PartFloats;
            var at = part.Pose.Position;
            Assert.Equal(at.X, b.PartData[o + 3], 4);
            Assert.Equal(at.Y, b.PartData[o + 7], 4);
            Assert.Equal(at.Z, b.PartData[o + 11], 4);
        }
    }

    [Fact]
    public void A_group_is_uploaded_once_and_each_part_lands_where_the_ordinary_path_puts_it()
    {
        // Two copies of one world, one drawn with the group and one the ordinary way.
        var (e, cam) = World();
        var (e2, cam2) = World();
        var (group, parts) = Jointed(e, new Vec3(1, 0, 30));
        var (group2, parts2) = Jointed(e2, new Vec3(1, 0, 30));
        var gpu = new RenderBatcher();
        // With groups off, the same parts go through the dynamic batches, whose vertices are
        // already in world space and serve as the reference.
        var cpu = new RenderBatcher { UseGroups = false };
        Frame(e, gpu, cam);
        e2.Step(1f / 60f);
        cpu.Update(e2.RenderWorld, cam2.Pose.Position);

        Assert.Equal(0, gpu.DynamicRenderers);
        Assert.Equal(4, gpu.GroupPages.Count); // a page for each level of detail, and one of far boxes as cards
        var page = gpu.GroupPages.Single(p => p.Lod == 1);
        // Equal counts let the two vertex lists be compared index by index below, so both paths
        // must also add the parts in the same order.
        Assert.Equal(Vertices(cpu.DynamicBatches), page.VertexCount);

        // Moving the vertices by their parts' slots gives the ordinary path's world positions.
        void Same()
        {
            var expected = cpu.DynamicBatches[0].Positions.ToArray();
            var v = page.Vertices;
            var data = gpu.PartData;
            for (int i = 0; i < page.VertexCount; i++)
            {
                // The slot is stored as a float in the vertex, and times PartFloats it gives the
                // start of that part's data.
                int o = (int)v[i * GroupPage.FloatsPerVertex + 8] * RenderBatcher.PartFloats;
                float x = v[i * 9], y = v[i * 9 + 1], z = v[i * 9 + 2];
                for (int k = 0; k < 3; k++)
                {
                    // One row of the transform times the vertex, plus the row's fourth float as
                    // the offset. For k = 0, 1, 2 this gives world x, y and z.
                    float w = data[o + k * 4] * x + data[o + k * 4 + 1] * y + data[o + k * 4 + 2] * z + data[o + k * 4 + 3];
                    Assert.Equal(expected[i * 3 + k], w, 3);
                }
            }
        }
        Same();

        // Taken before the movement, so that any rebuilding of the page or of the layout in the
        // five frames shows as a higher number.
        int version = page.Version, relayouts = gpu.GroupRelayouts;
        for (int f = 0; f < 5; f++)
        {
            // Both worlds get identical changes in lockstep, or the comparison at the end would
            // mean nothing. The first world's camera serves both, as the two stand at the same
            // place and stay there.
            foreach (var (g, p, world, b) in new[] { (group, parts, e, gpu), (group2, parts2, e2, cpu) })
            {
                g.Pose.Position += new Vec3(0.2f, 0, 0);
                p[1].Pose.Parent!.LocalRotation *= Quat.Euler(0, 0, 15);
                p[0].color = new Color(0.1f * f, 0.5f, 0.5f);
                world.Step(1f / 60f);
                b.Update(world.RenderWorld, ViewVolume.Of(cam, 16f / 9f, 150f));
            }
        }
        Assert.Equal((version, relayouts), (page.Version, gpu.GroupRelayouts)); // moved and recoloured: nothing rebuilt
        Same();
        // The colour follows the 12 transform floats, and red was last set to 0.1 * 4 = 0.4.
        // Recolouring therefore changes the slot and not the page.
        Assert.Equal(0.4f, gpu.PartData[group.SlotStart * RenderBatcher.PartFloats + 12], 4);
    }

    [Fact]
    public void Parts_added_switched_off_destroyed_or_gone_see_through_are_followed()
    {
        var (e, cam) = World();
        var (group, parts) = Jointed(e, new Vec3(0, 0, 8));
        var b = new RenderBatcher();
        Frame(e, b, cam);
        Assert.Equal(3, group.PartCount);

        // A marker added under a part joins the group.
        var marker = Part(e, parts[1].Pose, new Vec3(0, 0.5f, 0), Color.Yellow);
        Frame(e, b, cam);
        Assert.Equal(4, group.PartCount);
        // Had the marker not joined the group, it would be counted here as an ordinary dynamic
        // renderer.
        Assert.Equal(0, b.DynamicRenderers);

        // Switched off: its slot collapses to a point, without a new layout.
        int relayouts = b.GroupRelayouts;
        marker.Enabled = false;
        Frame(e, b, cam);
        Assert.Equal(relayouts, b.GroupRelayouts);
        // The marker keeps its place among the members while switched off, so its slot can still
        // be looked up.
        int slot = marker.Batch.Group!.Members.IndexOf(marker);
        var data = b.PartData.Slice((group.SlotStart + slot) * RenderBatcher.PartFloats, 12).ToArray();
        Assert.All(data, f => Assert.Equal(0f, f));

        // See-through goes to a page of its own, drawn with the see-through things.
        parts[0].color = parts[0].color.WithAlpha(0.5f);
        Frame(e, b, cam);
        // The see-through page must hold exactly one box. The second check makes sure that no
        // opaque part was moved there along with it.
        Assert.Contains(b.GroupPages, p => p.Transparent && p.VertexCount == PrimitiveMeshes.Get(PrimitiveType.Box).VertexCount);
        Assert.DoesNotContain(b.GroupPages, p => p.Transparent && p.VertexCount > PrimitiveMeshes.Get(PrimitiveType.Box).VertexCount);

        e.Destroy(parts[2].Object);
        Frame(e, b, cam);
        // Four less the destroyed ball. The switched-off marker still counts as a part.
        Assert.Equal(3, group.PartCount);

        // Without the group its parts are drawn the ordinary way, and its pages go.
        e.Destroy(group);
        Frame(e, b, cam, 2);
        Assert.Empty(b.GroupPages);
        // The box and the capsule are left. Only the group component was destroyed, so the objects
        // live on, and the sum accepts them as either dynamic or static.
        Assert.Equal(2, b.DynamicRenderers + b.StaticRenderers); // the marker is still switched off
    }

    /// <summary>
    /// Opaque still geometry in view is drawn nearest first and the ground last, so that what
    /// stands in front hides what is behind before it is shaded; see-through and unseen batches
    /// are not in the order.
    /// </summary>
    [Fact]
    public void Still_batches_in_view_are_drawn_near_to_far_with_the_ground_last()
    {
        var (e, cam) = World();
        var b = new RenderBatcher();
        // An 8 unit cube reaches 4 units towards the camera, so its batch starts at z - 4.
        MeshRenderer Rock(string name, float z, float alpha = 1f)
        {
            var o = e.CreateObject(name);
            o.Pose.Position = new Vec3(0, 0, z);
            o.Pose.LocalScale = new Vec3(8, 8, 8); // too big to count as a small prop
            var r = o.AddComponent<MeshRenderer>();
            r.isStatic = true;
            r.color = new Color(0.5f, 0.5f, 0.5f, alpha);
            return r;
        }
        var ground = e.CreateObject("Ground");
        ground.Pose.LocalScale = new Vec3(1000, 1, 1000);
        ground.AddComponent<MeshRenderer>().isStatic = true;
        // Made out of distance order, so a batcher that kept the order of creation would fail.
        Rock("Far", 200f);
        Rock("Near", 20f);
        Rock("Behind", -100f);
        Rock("Middle", 100f);
        Rock("Glass", 30f, alpha: 0.5f);

        Frame(e, b, cam);
        var batches = b.StaticBatches.ToArray();
        // Turns the drawing order into near edges. The ground really starts at z = -500, so as a
        // wide batch it is shown as infinity to mark its place at the end.
        float[] near = [.. b.OpaqueStaticOrder.ToArray().Select(i => batches[i].Wide ? float.PositiveInfinity : batches[i].Min.Z)];
        // The rocks at 20, 100 and 200 less 4 each. The glass at 30 is in view but see-through, so
        // it does not appear, and neither does the rock behind.
        Assert.Equal([16f, 96f, 196f, float.PositiveInfinity], near);
        Assert.Equal(1, b.OpaqueWideCount);

        cam.Pose.Rotation = Quat.Euler(0, 180, 0); // turned round, the one behind is the only rock in view
        Frame(e, b, cam);
        batches = b.StaticBatches.ToArray();
        Assert.Equal([-104f, float.PositiveInfinity], b.OpaqueStaticOrder.ToArray().Select(i => batches[i].Wide ? float.PositiveInfinity : batches[i].Min.Z));
    }
}
