namespace Ridgeline.Core;

/// <summary>
/// The render groups' side of batching: which renderers each group holds, where their merged
/// meshes sit in the pages, and each frame the parts' poses and colours (one slot of
/// <see cref="FloatsPerSlot"/> floats a part: three rows of its matrix, then its colour).
/// Layout work happens only when a group's parts change shape; a frame otherwise costs one
/// matrix a part.
/// </summary>
internal sealed class GroupBatcher
{
    public const int FloatsPerSlot = 16;

    /// <summary>Where the groups' light is sampled; null gives every group full sun.</summary>
    internal RenderBatcher? Probes;

    /// <summary>A group this small or smaller is a "small thing" that the detail distance leaves out.</summary>
    public const float SmallRadius = 4f;

    /// <summary>
    /// Detail levels: the group's height on screen, in pixels, above which each is used. Under
    /// the coarse height a soldier's boxes are cards; they read the same up to about a sixth of
    /// a 720-line screen, and vertex work is most of a software renderer's cost for a crowd.
    /// </summary>
    public const int Lods = 3;
    public const float FinePixels = 300f;
    public const float CoarsePixels = 120f;

    /// <summary>Parts fewer pixels across than this are left out.</summary>
    public const float TinyPixels = 1.5f;

    /// <summary>A far group whose object moved more than this many metres since last frame is written at once.</summary>
    public const float MaxWaitShift = 0.5f;

    private readonly List<RenderGroup> _groups = [];
    private readonly List<GroupPage> _pages = [];
    private float[] _parts = new float[FloatsPerSlot * 256];
    private int _slotsUsed;
    private int _slotsLive;
    private int _frame;
    private readonly Dictionary<Pose, int> _nodeIndex = [];

    public List<GroupPage> Pages => _pages;
    public ReadOnlySpan<float> PartData => _parts.AsSpan(0, _slotsUsed * FloatsPerSlot);
    public int SlotCount => _slotsUsed;
    public int GroupsDrawn { get; private set; }
    public int GroupsCulled { get; private set; }
    public int PartsDrawn { get; private set; }

    /// <summary>Parts whose matrices were written this frame (a far group's wait every second frame).</summary>
    public int PartsWritten { get; private set; }
    public int Relayouts { get; private set; }

    public void BeginFrame() => _frame++;

    /// <summary>Counts a renderer into its group for this frame; a change of order, count or shape marks the group for layout.</summary>
    public void Collect(RenderGroup g, MeshRenderer r, bool shapeChanged)
    {
        if (g.Frame != _frame)
        {
            if (g.Frame < 0)
                _groups.Add(g);
            g.Frame = _frame;
            g.Collected = 0;
        }
        int k = g.Collected++;
        if (k < g.Members.Count)
        {
            if (g.Members[k] != r)
            {
                g.Members[k] = r;
                g.Changed = true;
            }
        }
        else
        {
            g.Members.Add(r);
            g.Changed = true;
        }
        if (shapeChanged)
            g.Changed = true;
    }

    public void Finish(in ViewVolume? view)
    {

        for (int i = _groups.Count - 1; i >= 0; i--)
        {
            var g = _groups[i];
            if (g.Frame != _frame)
            {
                // No members this frame: destroyed, switched off or emptied.
                Release(g);
                FreeSlots(g);
                g.Members.Clear();
                g.Changed = true;
                g.Frame = -1;
                _groups.RemoveAt(i);
                continue;
            }
            if (g.Collected != g.Members.Count)
            {
                g.Members.RemoveRange(g.Collected, g.Members.Count - g.Collected);
                g.Changed = true;
            }
        }
        foreach (var g in _groups)
        {
            if (!g.Changed)
                continue;
            Release(g);
            Lay(g);
            Relayouts++;
        }
        if (_slotsUsed > 2 * _slotsLive + 256)
            Compact();
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            var page = _pages[i];
            if (page.Sections.Count == 0)
            {
                _pages.RemoveAt(i);
                continue;
            }
            if (page.Dirty)
                page.Rebuild();
        }

        GroupsDrawn = 0;
        GroupsCulled = 0;
        PartsDrawn = 0;
        PartsWritten = 0;
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            // Written for last frame's level, which the group's size on screen rarely changes.
            int lod = g.Lod;
            bool wasVisible = g.Visible;
            bool wait = MayWait(g, i, out Vec3 shift);
            if (!wait)
                WriteParts(g, view, lod);
            // Waiting, the bounds are last frame's, carried along as far as the group's object moved.
            Vec3 centre = g.BoundsCentre + shift;
            bool visible = view is not ViewVolume v
                || (v.Sphere(centre, g.BoundsRadius) && !(g.BoundsRadius <= SmallRadius && v.TooFar(centre, g.BoundsRadius)));
            g.Visible = visible;
            if (visible)
            {
                float pixels = view is ViewVolume vv ? vv.PixelsAcross(centre, g.BoundsRadius) : 0f;
                g.Lod = pixels <= 0f ? 1 : pixels >= FinePixels ? 0 : pixels >= CoarsePixels ? 1 : 2;
                // Coming nearer, the details left out last frame need their matrices now; and
                // a group that waited a frame is drawn with its latest pose once it is near.
                if ((g.Lod < lod && g.HasNearOnly) || (wait && (g.Lod != lod || !wasVisible)))
                    WriteParts(g, view, g.Lod);
                GroupsDrawn++;
                PartsDrawn += g.Members.Count;
            }
            else
            {
                GroupsCulled++;
            }
        }
        foreach (var page in _pages)
            page.CollectRanges();
    }

    // A far group, or one out of view, keeps last frame's matrices every second frame (half of
    // them on odd frames, half on even ones, so no frame writes them all): a few pixels tall or
    // not drawn at all, a frame's lag does not show. Never twice running, nor after its slots
    // were laid out or moved (what they hold is not its own), nor when its object jumped; and
    // once it comes into view or nearer it is written after all.
    private bool MayWait(RenderGroup g, int index, out Vec3 shift)
    {
        shift = Vec3.Zero;
        if (g.WrittenFrame != _frame - 1 || !g.WrittenLayout || (g.Visible && g.Lod < Lods - 1) || ((index + _frame) & 1) != 0)
            return false;
        shift = g.Pose.Position - g.RootAtWrite;
        if (shift.SqrMagnitude <= MaxWaitShift * MaxWaitShift)
            return true;
        shift = Vec3.Zero;
        return false;
    }

    private void Lay(RenderGroup g)
    {
        g.Changed = false;
        g.WrittenLayout = false;
        int n = g.Members.Count;
        if (g.SlotCapacity < n)
        {
            FreeSlots(g);
            // A little room to spare, so a marker added later does not move the group.
            int capacity = n + 4;
            g.SlotStart = _slotsUsed;
            g.SlotCapacity = capacity;
            _slotsUsed += capacity;
            _slotsLive += capacity;
            if (_slotsUsed * FloatsPerSlot > _parts.Length)
                Array.Resize(ref _parts, Math.Max(_slotsUsed * FloatsPerSlot, _parts.Length * 2));
        }
        if (g.LocalCentres.Length < n)
        {
            g.LocalCentres = new Vec3[Math.Max(n, g.LocalCentres.Length * 2)];
            g.LocalRadii = new float[g.LocalCentres.Length];
        }

        for (int m = 0; m < n; m++)
        {
            var (min, max) = g.Members[m].SharedMesh.Bounds();
            g.LocalCentres[m] = (min + max) * 0.5f;
            g.LocalRadii[m] = (max - min).Magnitude * 0.5f;
        }
        g.HasNearOnly = false;
        for (int lod = 0; lod < Lods; lod++)
        {
            for (int m = 0; m < n; m++)
            {
                var r = g.Members[m];
                if (lod > r.farthestLod)
                {
                    g.HasNearOnly = true;
                    continue;
                }
                var mesh = MeshAt(r, lod, out bool cards);
                int nv = mesh.VertexCount, ni = mesh.Indices.Length;
                var texture = r.texture;
                bool transparent = r.Batch.GroupTransparent;
                GroupSection? section = null;
                for (int s = g.Sections.Count - 1; s >= 0; s--)
                {
                    var candidate = g.Sections[s];
                    var page = candidate.Page;
                    if (candidate.Lod == lod && page.Texture == texture && page.Transparent == transparent && page.Cards == cards)
                    {
                        section = candidate;
                        break;
                    }
                }
                if (section == null || !section.Page.Fits(nv, ni))
                {
                    section = new GroupSection { Group = g, Lod = lod, Page = PageFor(texture, transparent, lod, cards, nv, ni) };
                    section.Page.Sections.Add(section);
                    g.Sections.Add(section);
                }
                section.MemberIndices.Add(m);
                section.Vertices += nv;
                section.Indices += ni;
                section.Page.PlannedVertices += nv;
                section.Page.PlannedIndices += ni;
                section.Page.Dirty = true;
            }
        }
        LayNodes(g);
        g.Laid = true;
    }

    private void LayNodes(RenderGroup g)
    {
        var nodes = g.Nodes;
        nodes.Clear();
        _nodeIndex.Clear();
        nodes.Add(g.Pose);
        _nodeIndex[g.Pose] = 0;
        int n = g.Members.Count;
        if (g.MemberNodes.Length < n)
            g.MemberNodes = new int[Math.Max(n, g.MemberNodes.Length * 2)];
        var parents = new List<int> { -1 };
        for (int m = 0; m < n; m++)
            g.MemberNodes[m] = NodeOf(g.Members[m].Pose, nodes, parents);
        g.NodeParents = [.. parents];
        g.NodePositions = new Vec3[nodes.Count];
        g.NodeRotations = new Quat[nodes.Count];
        g.NodeScales = new Vec3[nodes.Count];
    }

    private int NodeOf(Pose pose, List<Pose> nodes, List<int> parents)
    {
        if (_nodeIndex.TryGetValue(pose, out int i))
            return i;
        // A pose cut off from the group (its parent just went) hangs from the group's object
        // until the renderers are looked up again.
        int parent = pose.Parent == null ? 0 : NodeOf(pose.Parent, nodes, parents);
        nodes.Add(pose);
        parents.Add(parent);
        _nodeIndex[pose] = nodes.Count - 1;
        return nodes.Count - 1;
    }

    // The world poses of the group's nodes, composed as the scene's poses compose them, without
    // making every part's pose work out and store its own. False when a joint moved under
    // another one, or went: the poses' order must be worked out again. (Checked here, where
    // each pose is read anyway: a crowd's poses are too many to read twice a frame.)
    private static bool ComposeNodes(RenderGroup g)
    {
        var nodes = g.Nodes;
        var parents = g.NodeParents;
        var positions = g.NodePositions;
        var rotations = g.NodeRotations;
        var scales = g.NodeScales;
        var root = nodes[0];
        positions[0] = root.Position;
        rotations[0] = root.Rotation;
        scales[0] = root.LossyScale;
        for (int i = 1; i < nodes.Count; i++)
        {
            int p = parents[i];
            var pose = nodes[i];
            if (pose.Parent != nodes[p])
                return false;
            Quat pr = rotations[p];
            Vec3 ps = scales[p];
            positions[i] = positions[p] + pr * Vec3.Scale(ps, pose.LocalPosition);
            rotations[i] = pr * pose.LocalRotation;
            scales[i] = Vec3.Scale(ps, pose.LocalScale);
        }
        return true;
    }

    private void LayAgain(RenderGroup g)
    {
        Release(g);
        Lay(g);
        Relayouts++;
        foreach (var page in _pages)
        {
            if (page.Dirty)
                page.Rebuild();
        }
    }

    /// <summary>
    /// The mesh a member is drawn with at a level of detail. Untextured boxes and balls at the
    /// roughest level are cards (see <see cref="PrimitiveMeshes.Card"/>): a soldier far off is
    /// mostly boxes and balls a few pixels across.
    /// </summary>
    internal static MeshData MeshAt(MeshRenderer r, int lod, out bool card)
    {
        card = lod >= Lods - 1 && r.mesh == null && r.shape is PrimitiveType.Box or PrimitiveType.Sphere && r.texture == null;
        if (card)
            return r.shape == PrimitiveType.Box ? PrimitiveMeshes.Card : PrimitiveMeshes.RoundCard;
        return r.mesh ?? PrimitiveMeshes.Get(r.shape, lod);
    }

    private GroupPage PageFor(TextureData? texture, bool transparent, int lod, bool cards, int vertices, int indices)
    {
        foreach (var p in _pages)
        {
            if (p.Lod == lod && p.Texture == texture && p.Transparent == transparent && p.Cards == cards && p.Fits(vertices, indices))
                return p;
        }
        var page = new GroupPage(texture, transparent, lod, cards);
        _pages.Add(page);
        return page;
    }

    private static void Release(RenderGroup g)
    {
        foreach (var s in g.Sections)
        {
            s.Page.Sections.Remove(s);
            s.Page.PlannedVertices -= s.Vertices;
            s.Page.PlannedIndices -= s.Indices;
            s.Page.Dirty = true;
        }
        g.Sections.Clear();
        g.Laid = false;
    }

    private void FreeSlots(RenderGroup g)
    {
        _slotsLive -= g.SlotCapacity;
        g.SlotCapacity = 0;
    }

    // Slots are handed out from the end; when most of them belong to groups that are gone,
    // the live ones move down and every page is rebuilt with their new slots.
    private void Compact()
    {
        _slotsUsed = 0;
        foreach (var g in _groups)
        {
            g.SlotStart = _slotsUsed;
            _slotsUsed += g.SlotCapacity;
            g.WrittenLayout = false;
        }
        foreach (var p in _pages)
        {
            p.Dirty = true;
            p.Rebuild();
        }
    }

    private void WriteParts(RenderGroup g, in ViewVolume? view, int lod)
    {
        Vec3 eye = view?.Eye ?? Vec3.Zero;
        // Left out below a pixel and a half: (2 r scale)² < (1.5 d)².
        float tiny = view is ViewVolume v && v.PixelScale > 0f ? 2f * v.PixelScale / TinyPixels : 0f;
        if (!ComposeNodes(g))
        {
            LayAgain(g);
            ComposeNodes(g);
        }
        g.WrittenFrame = _frame;
        g.RootAtWrite = g.NodePositions[0];
        g.WrittenLayout = true;
        PartsWritten += g.Members.Count;
        var parts = _parts;
        var members = g.Members;
        float light = LightBake.Coarse(Probes?.GroupProbe(g) ?? LightBake.Open);
        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        var nodes = g.MemberNodes;
        var positions = g.NodePositions;
        var rotations = g.NodeRotations;
        var scales = g.NodeScales;
        for (int m = 0; m < members.Count; m++)
        {
            var r = members[m];
            if (r.farthestLod < lod)
                continue;
            var dst = parts.AsSpan((g.SlotStart + m) * FloatsPerSlot, FloatsPerSlot);
            var c = r.color;
            dst[12] = c.R;
            dst[13] = c.G;
            dst[14] = c.B;
            // The light where the group stands rides above the alpha, which stays below 1 (exact in a float).
            dst[15] = Maths.Clamp(c.A, 0f, 1f) + 2f * light;
            // Destroyed parts left the group before this; switched-off ones collapse to a point,
            // so their triangles vanish.
            if (!r.IsActiveAndEnabled)
            {
                dst[..12].Clear();
                continue;
            }
            int node = nodes[m];
            Vec3 t = positions[node], s = scales[node];
            Quat q = rotations[node];
            bool mirrored = s.X * s.Y * s.Z < 0f;
            if (mirrored != r.Batch.GroupMirrored)
            {
                // Its faces must wind the other way: laid out again next frame.
                r.Batch.GroupMirrored = mirrored;
                g.Changed = true;
            }
            float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
            float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z, wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
            // Rows of rotation × scale, then the translation in the fourth column.
            float m00 = (1f - 2f * (yy + zz)) * s.X, m01 = 2f * (xy - wz) * s.Y, m02 = 2f * (xz + wy) * s.Z;
            float m10 = 2f * (xy + wz) * s.X, m11 = (1f - 2f * (xx + zz)) * s.Y, m12 = 2f * (yz - wx) * s.Z;
            float m20 = 2f * (xz - wy) * s.X, m21 = 2f * (yz + wx) * s.Y, m22 = (1f - 2f * (xx + yy)) * s.Z;
            dst[0] = m00;
            dst[1] = m01;
            dst[2] = m02;
            dst[3] = t.X;
            dst[4] = m10;
            dst[5] = m11;
            dst[6] = m12;
            dst[7] = t.Y;
            dst[8] = m20;
            dst[9] = m21;
            dst[10] = m22;
            dst[11] = t.Z;

            Vec3 lc = g.LocalCentres[m];
            float cx = m00 * lc.X + m01 * lc.Y + m02 * lc.Z + t.X;
            float cy = m10 * lc.X + m11 * lc.Y + m12 * lc.Z + t.Y;
            float cz = m20 * lc.X + m21 * lc.Y + m22 * lc.Z + t.Z;
            float radius = g.LocalRadii[m] * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            minX = MathF.Min(minX, cx - radius);
            minY = MathF.Min(minY, cy - radius);
            minZ = MathF.Min(minZ, cz - radius);
            maxX = MathF.Max(maxX, cx + radius);
            maxY = MathF.Max(maxY, cy + radius);
            maxZ = MathF.Max(maxZ, cz + radius);
            if (tiny > 0f)
            {
                float across = radius * tiny;
                float dx = cx - eye.X, dy = cy - eye.Y, dz = cz - eye.Z;
                if (across * across < dx * dx + dy * dy + dz * dz)
                    dst[..12].Clear();
            }
        }
        var min = new Vec3(minX, minY, minZ);
        var max = new Vec3(maxX, maxY, maxZ);
        if (min.X > max.X)
        {
            g.BoundsCentre = g.Pose.Position;
            g.BoundsRadius = 0f;
            return;
        }
        g.BoundsCentre = (min + max) * 0.5f;
        g.BoundsRadius = (max - min).Magnitude * 0.5f;
    }
}
