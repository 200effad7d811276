using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>
/// Turns the scene's mesh renderers into a few world-space batches, because under software
/// OpenGL each draw call costs far more than the vertices in it. Renderers marked static, or
/// still for <see cref="PromoteAfterFrames"/> frames since they appeared, are merged into
/// static batches that change only when one of them does; the rest are refilled every frame.
/// A merged renderer that moves or changes later is drawn with the moving ones from then on,
/// so a door that opens once does not rebuild the level every frame after. Still geometry is
/// cut into chunks of <see cref="ChunkSize"/> metres, so that what the camera cannot see is
/// left out; renderers under a <see cref="RenderGroup"/> are handed to the group batcher.
/// </summary>
public sealed class RenderBatcher
{
    public const int PromoteAfterFrames = 10;

    /// <summary>Moving round shapes farther than this many times their size use their coarse mesh.</summary>
    public const float CoarseDistancePerSize = 18f;

    /// <summary>
    /// Still geometry is merged per square of this many metres, so culling has something to cull.
    /// Coarse, because a draw call costs as much as hundreds of triangles under software OpenGL:
    /// at 24 m the busiest level drew about 45 batches of a few dozen triangles each.
    /// </summary>
    public const float ChunkSize = 64f;

    /// <summary>Still and moving things up to this radius are "small": the detail distance leaves them out.</summary>
    public const float SmallRadius = 3f;

    private readonly List<MeshBatch> _static = [];
    private readonly List<MeshBatch> _dynamic = [];
    private int _staticUsed;
    private int _dynamicUsed;
    private int _mergedRemovals = -1;
    private readonly GroupBatcher _groups = new();
    private readonly Dictionary<ChunkKey, MeshBatch> _openChunks = [];
    private ViewVolume? _view;
    private int[] _order = new int[16];
    private float[] _orderKeys = new float[16];
    private int _orderCount;

    public RenderBatcher(DebugLog? log = null) => Log = log;

    public DebugLog? Log { get; set; }

    /// <summary>Off draws grouped renderers the ordinary way, as before groups existed (for comparison, or without the shader).</summary>
    public bool UseGroups { get; set; } = true;

    public ReadOnlySpan<MeshBatch> StaticBatches => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_static)[.._staticUsed];
    public ReadOnlySpan<MeshBatch> DynamicBatches => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_dynamic)[.._dynamicUsed];

    public int StaticRenderers { get; private set; }
    public int DynamicRenderers { get; private set; }

    /// <summary>How many times the static batches were rebuilt; a steady scene keeps this still.</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>
    /// The opaque still batches in view, as indices into <see cref="StaticBatches"/>, nearest
    /// first and the ones spread over the whole level (the ground) last: what is drawn first
    /// hides what lies behind it, and the renderer skips shading hidden pixels.
    /// </summary>
    public ReadOnlySpan<int> OpaqueStaticOrder => _order.AsSpan(0, _orderCount);

    /// <summary>How many of <see cref="OpaqueStaticOrder"/>, at its end, are spread over the whole level.</summary>
    public int OpaqueWideCount { get; private set; }

    /// <summary>Still batches in view and left out this frame.</summary>
    public int StaticDrawn { get; private set; }
    public int StaticCulled { get; private set; }

    /// <summary>Moving renderers (outside groups) left out this frame.</summary>
    public int DynamicCulled { get; private set; }

    /// <summary>The render groups' merged meshes, and the parts' slots (<see cref="PartFloats"/> floats each) they read.</summary>
    public IReadOnlyList<GroupPage> GroupPages => _groups.Pages;
    public ReadOnlySpan<float> PartData => _groups.PartData;
    public int PartSlots => _groups.SlotCount;
    public const int PartFloats = GroupBatcher.FloatsPerSlot;
    public int GroupsDrawn => _groups.GroupsDrawn;
    public int GroupsCulled => _groups.GroupsCulled;
    public int GroupParts => _groups.PartsDrawn;

    /// <summary>Parts whose matrices were written this frame: far groups and those out of view skip every second frame.</summary>
    public int GroupPartsWritten => _groups.PartsWritten;

    /// <summary>How many times a group was laid out again; a steady crowd keeps this still.</summary>
    public int GroupRelayouts => _groups.Relayouts;

    /// <summary>Whether a still batch is in view this frame (always, without a view volume).</summary>
    public bool IsVisible(MeshBatch batch)
    {
        if (_view is not ViewVolume v || batch.VertexCount == 0)
            return true;
        if (!v.Box(batch.Min, batch.Max))
            return false;
        return !(batch.Small && v.TooFar((batch.Min + batch.Max) * 0.5f, (batch.Max - batch.Min).Magnitude * 0.5f));
    }

    /// <summary>
    /// Reads the scene (never writes it) and brings the batches up to date for drawing. With a
    /// view point, moving built-in round shapes far from it are drawn coarser.
    /// </summary>
    public void Update(RenderWorld world, Vec3? viewPoint = null) => Update(world, viewPoint, null);

    /// <summary>As above, leaving out what the view volume does not hold.</summary>
    public void Update(RenderWorld world, in ViewVolume view) => Update(world, view.Eye, view);

    private void Update(RenderWorld world, Vec3? viewPoint, ViewVolume? view)
    {
        var renderers = world.RendererSpan;
        bool rebuild = world.MergedRemovals != _mergedRemovals;
        _mergedRemovals = world.MergedRemovals;
        _dynamicUsed = 0;
        DynamicRenderers = 0;
        DynamicCulled = 0;
        _view = view;
        _groups.BeginFrame();
        BeginProbes(world);
        _groups.Probes = this;
        _shadowing = Shadows != ShadowMode.Off && world.Engine.RenderSettings.BakedLight;
        _casters.Clear();
        _casterIndex.Clear();
        _shadows.Clear();
        (_worldRoots, _nextWorldRoots) = (_nextWorldRoots, _worldRoots);
        _nextWorldRoots.Clear();
        int hierarchy = world.Engine.HierarchyVersion;

        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            ref var s = ref r.Batch;
            var mesh = r.mesh ?? PrimitiveMeshes.Get(r.shape);
            // Most renderers of a crowd are group members that changed nothing but their pose:
            // they only need counting into their group.
            var member = s.Group;
            if (member != null && s.Seen && s.Drawable && !s.InStatic && s.GroupStamp == hierarchy && mesh == s.Mesh
                && mesh.Version == s.MeshVersion && r.uvMode == UvMode.Mesh && r.texture == s.Texture && r.textureScale == s.TextureScale
                && r.farthestLod == s.GroupFarthestLod && (r.color.A < 0.999f) == s.GroupTransparent && member.IsActiveAndEnabled && !member.IsDestroyed)
            {
                _groups.Collect(member, r, shapeChanged: false);
                continue;
            }
            bool drawable = IsDrawable(r, mesh, ref s);
            bool live = r.IsActiveAndEnabled && drawable;

            if (!s.Seen || s.GroupStamp != hierarchy)
            {
                s.Group = UseGroups ? FindGroup(r) : null;
                s.GroupStamp = hierarchy;
            }
            var group = s.Group;
            if (group != null && drawable && r.uvMode == UvMode.Mesh && group.IsActiveAndEnabled && !group.IsDestroyed)
            {
                // Drawn by its group; switched-off parts stay members so switching back costs nothing.
                // (A change of mirroring is noticed where the part's matrix is written.)
                bool transparent = r.color.A < 0.999f;
                bool shapeChanged = !s.Seen || mesh != s.Mesh || mesh.Version != s.MeshVersion || r.texture != s.Texture
                    || r.textureScale != s.TextureScale || transparent != s.GroupTransparent || r.farthestLod != s.GroupFarthestLod;
                if (shapeChanged)
                {
                    s.Seen = true;
                    s.Mesh = mesh;
                    s.MeshVersion = mesh.Version;
                    s.Texture = r.texture;
                    s.TextureScale = r.textureScale;
                    s.GroupTransparent = transparent;
                    s.GroupFarthestLod = r.farthestLod;
                }
                s.StillFrames = 0;
                s.WantStatic = false;
                if (s.InStatic)
                    rebuild = true;
                _groups.Collect(group, r, shapeChanged);
                continue;
            }

            int poseVersion = r.Pose.WorldVersion;

            bool changed = s.Seen && (poseVersion != s.PoseVersion || mesh != s.Mesh || mesh.Version != s.MeshVersion
                || r.color != s.Color || r.texture != s.Texture || r.textureScale != s.TextureScale || r.uvMode != s.UvMode || r.bakedLight != s.Baked);
            s.Seen = true;
            s.PoseVersion = poseVersion;
            s.Mesh = mesh;
            s.MeshVersion = mesh.Version;
            s.Color = r.color;
            s.Texture = r.texture;
            s.TextureScale = r.textureScale;
            s.UvMode = r.uvMode;
            s.Baked = r.bakedLight;

            if (changed)
            {
                if (s.InStatic && !r.isStatic)
                    s.Restless = true;
                s.StillFrames = 0;
            }
            else if (s.StillFrames < PromoteAfterFrames)
            {
                s.StillFrames++;
            }

            s.WantStatic = live && (r.isStatic || (!s.Restless && s.StillFrames >= PromoteAfterFrames));
            if (s.WantStatic != s.InStatic || (s.InStatic && changed))
                rebuild = true;
            if (live && !r.isStatic && _shadowing)
                AddCaster(r, ref s);
            else if (r.isStatic && _shadowing)
                _nextWorldRoots.Add(RootOf(r.Pose).Object);
            if (live && !s.WantStatic)
            {
                if (view is ViewVolume v && !InView(r, ref s, v))
                {
                    DynamicCulled++;
                    continue;
                }
                AppendDynamic(r, r.mesh ?? PrimitiveMeshes.Get(r.shape, Far(r, viewPoint)));
                DynamicRenderers++;
            }
        }

        if (rebuild)
            RebuildStatic(world.Renderers);
        if (_shadowing)
            FinishShadows(world, viewPoint);
        for (int i = 0; i < _dynamicUsed; i++)
            _dynamic[i].Touch();
        _groups.Finish(view);

        StaticDrawn = 0;
        StaticCulled = 0;
        _orderCount = 0;
        var statics = StaticBatches;
        if (_order.Length < statics.Length)
        {
            _order = new int[Math.Max(statics.Length, _order.Length * 2)];
            _orderKeys = new float[_order.Length];
        }
        for (int i = 0; i < statics.Length; i++)
        {
            var b = statics[i];
            if (!IsVisible(b))
            {
                StaticCulled++;
                continue;
            }
            StaticDrawn++;
            if (b.Transparent || b.IndexCount == 0)
                continue;
            _order[_orderCount] = i;
            _orderKeys[_orderCount] = b.Wide ? float.MaxValue : viewPoint is Vec3 eye ? SqrDistance(eye, b.Min, b.Max) : 0f;
            _orderCount++;
        }
        Array.Sort(_orderKeys, _order, 0, _orderCount);
        OpaqueWideCount = 0;
        for (int i = _orderCount - 1; i >= 0 && _orderKeys[i] == float.MaxValue; i--)
            OpaqueWideCount++;
    }

    private static float SqrDistance(Vec3 p, Vec3 min, Vec3 max)
    {
        Vec3 d = Vec3.Max(Vec3.Max(min - p, p - max), Vec3.Zero);
        return d.SqrMagnitude;
    }

    private static bool InView(MeshRenderer r, ref BatchState s, in ViewVolume v)
    {
        var pose = r.Pose;
        Vec3 scale = pose.LossyScale;
        float radius = s.LocalRadius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        Vec3 centre = pose.Position + pose.Rotation * Vec3.Scale(s.LocalCentre, scale);
        return v.Sphere(centre, radius) && !(radius <= SmallRadius && v.TooFar(centre, radius));
    }

    private static RenderGroup? FindGroup(MeshRenderer r)
    {
        for (var p = r.Pose; p != null; p = p.Parent)
        {
            var components = p.Object.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RenderGroup g && !g.IsDestroyed)
                    return g;
            }
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RebuildStatic(IReadOnlyList<MeshRenderer> renderers)
    {
        StaticRebuilds++;
        _staticUsed = 0;
        StaticRenderers = 0;
        _openChunks.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var s = ref r.Batch;
            s.InStatic = s.WantStatic;
            if (!s.WantStatic)
                continue;
            var mesh = r.SharedMesh;
            var xf = MatrixOf(r);
            Vec3 scale = r.Pose.LossyScale;
            float radius = s.LocalRadius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            Vec3 centre = xf.Point(s.LocalCentre);
            var key = new ChunkKey(
                radius > ChunkSize ? int.MinValue : (int)MathF.Floor(centre.X / ChunkSize),
                radius > ChunkSize ? int.MinValue : (int)MathF.Floor(centre.Z / ChunkSize),
                radius <= SmallRadius, r.texture, r.color.A < 0.999f);
            if (!_openChunks.TryGetValue(key, out var batch) || !batch.Fits(mesh.VertexCount, mesh.Indices.Length))
            {
                if (_staticUsed == _static.Count)
                    _static.Add(new MeshBatch(isStatic: true));
                batch = _static[_staticUsed++];
                batch.Reset(r.texture, key.Transparent);
                batch.Small = key.Small;
                batch.Wide = key.X == int.MinValue;
                _openChunks[key] = batch;
            }
            // Things that came to rest (a crate, a body) keep the light where they lie.
            uint light = r.bakedLight == null && !r.isStatic ? ProbeFor(r) : LightBake.Open;
            batch.Append(mesh, xf, r.color.ToRgba32(), r.textureScale, r.uvMode, r.bakedLight, light);
            StaticRenderers++;
        }
        // Batches no longer used keep their arrays for the next rebuild.
    }

    private readonly record struct ChunkKey(int X, int Z, bool Small, TextureData? Texture, bool Transparent);

    private void AppendDynamic(MeshRenderer r, MeshData mesh)
    {
        var batch = Find(_dynamic, ref _dynamicUsed, r, mesh, isStatic: false);
        batch.Append(mesh, MatrixOf(r), r.color.ToRgba32(), r.textureScale, r.uvMode, r.bakedLight, r.bakedLight != null ? LightBake.Open : ProbeFor(r));
    }

    /// <summary>Off: moving things get full sun and open sky wherever they stand.</summary>
    public bool Probes { get; set; } = true;

    // The moving thing's light: its group's when it has one (the processor-drawn path of a
    // jointed model must look as the group draws it), else its own, sampled at its position.
    private uint ProbeFor(MeshRenderer r)
    {
        if (!_probing)
            return LightBake.Open;
        ref var s = ref r.Batch;
        if (s.ProbeGroupStamp != _hierarchy)
        {
            s.ProbeGroup = FindGroup(r);
            s.ProbeGroupStamp = _hierarchy;
        }
        if (s.ProbeGroup is { } g && g.IsActiveAndEnabled)
            return GroupProbe(g);
        Vec3 at = r.Pose.Position;
        if (!s.Probed || _frame - s.ProbeFrame > ProbeMaxAge || (at - s.ProbeAt).SqrMagnitude > ProbeMove * ProbeMove)
        {
            s.Probe = LightBake.AtFeet(_physics!, at, _sunTravel, _probeMask, _lamps);
            s.ProbeAt = at;
            s.ProbeFrame = _frame;
            s.Probed = true;
        }
        return s.Probe;
    }

    /// <summary>A group's light where it stands, sampled again when it has moved half a metre or a second has passed.</summary>
    internal uint GroupProbe(RenderGroup g)
    {
        if (!_probing)
            return LightBake.Open;
        Vec3 at = g.Pose.Position;
        if (_frame - g.ProbeFrame > ProbeMaxAge || (at - g.ProbeAt).SqrMagnitude > ProbeMove * ProbeMove)
        {
            g.Probe = LightBake.AtFeet(_physics!, at, _sunTravel, _probeMask, _lamps);
            g.ProbeAt = at;
            g.ProbeFrame = _frame;
        }
        return g.Probe;
    }

    /// <summary>How moving things cast their shadows; off leaves only the baked light.</summary>
    public ShadowMode Shadows { get; set; } = ShadowMode.High;

    /// <summary>This frame's shadows of moving things, each where its caster stands on what is under it.</summary>
    public ReadOnlySpan<BlobShadow> BlobShadows => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_shadows);

    /// <summary>Casters farther than this from the eye cast nothing: their shadows are a pixel or two.</summary>
    public const float ShadowDistance = 90f;

    private bool _shadowing;

    // Roots that hold still geometry (a level): what stands in them is a thing of its own. Last
    // frame's, since this frame's are found while walking.
    private HashSet<SceneObject> _worldRoots = [];
    private HashSet<SceneObject> _nextWorldRoots = [];

    private static Pose RootOf(Pose p)
    {
        while (p.Parent is { } parent)
            p = parent;
        return p;
    }
    private readonly List<(Vec3 min, Vec3 max)> _casters = [];
    private readonly Dictionary<SceneObject, int> _casterIndex = [];
    private readonly List<BlobShadow> _shadows = [];

    // Every moving thing casts one shadow, however many parts it has: its parts' bounds are
    // gathered under the object just below the scene's root (a dog, a truck, a grenade).
    private void AddCaster(MeshRenderer r, ref BatchState s)
    {
        var pose = r.Pose;
        var top = pose;
        while (top.Parent is { } p && !(p.Parent == null && _worldRoots.Contains(p.Object)))
            top = p;
        Vec3 scale = pose.LossyScale;
        float radius = s.LocalRadius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        Vec3 c = pose.Position + pose.Rotation * Vec3.Scale(s.LocalCentre, scale);
        Vec3 e = new(radius, radius, radius);
        Collect(top.Object, c - e, c + e);
    }

    private void Collect(SceneObject key, Vec3 min, Vec3 max)
    {
        if (_casterIndex.TryGetValue(key, out int i))
        {
            var (a, b) = _casters[i];
            _casters[i] = (Vec3.Min(a, min), Vec3.Max(b, max));
            return;
        }
        _casterIndex[key] = _casters.Count;
        _casters.Add((min, max));
    }

    private void FinishShadows(RenderWorld world, Vec3? viewPoint)
    {
        foreach (var g in world.Groups)
        {
            if (!g.IsActiveAndEnabled || !g.Laid)
                continue;
            // A jointed figure's sphere reaches well past its body; its shadow is its trunk's.
            float r = MathF.Max(0.2f, g.BoundsRadius * 0.45f);
            Vec3 c = g.BoundsCentre;
            Collect(g.Object, new Vec3(c.X - r, c.Y - g.BoundsRadius, c.Z - r), new Vec3(c.X + r, c.Y + g.BoundsRadius, c.Z + r));
        }
        var physics = world.Engine.Physics;
        Vec3 toSun = -_sunTravel;
        foreach (var (min, max) in _casters)
        {
            Vec3 centre = (min + max) * 0.5f;
            if (viewPoint is Vec3 eye && (centre - eye).SqrMagnitude > ShadowDistance * ShadowDistance)
                continue;
            float across = MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f;
            if (across > 12f)
                continue;
            // Down from the caster's middle to whatever carries it: the ground, a roof, a crate.
            if (!physics.Raycast(new Vec3(centre.X, centre.Y, centre.Z), Vec3.Down, out var hit, 30f, _probeMask))
                continue;
            float above = MathF.Max(0f, min.Y - hit.Point.Y);
            // Fainter and wider as the thing rises off the ground (a grenade in flight).
            float strength = Maths.Clamp(1f - above / 4f, 0f, 1f);
            if (strength <= 0.02f)
                continue;
            var blob = new BlobShadow(hit.Point, hit.Normal, MathF.Max(0.15f, across) * (1f + above * 0.15f), strength, Vec3.Zero);
            if (Shadows == ShadowMode.High && toSun.Y > 0.05f)
            {
                // Long toward the side away from the sun, as low sun draws it; short at noon.
                Vec3 flat = new(-toSun.X, 0f, -toSun.Z);
                float height = max.Y - MathF.Max(min.Y, hit.Point.Y);
                float reach = MathF.Min(height / MathF.Max(0.35f, toSun.Y / MathF.Max(1e-3f, flat.Magnitude)), 3f * height);
                blob = blob with { Stretch = flat.SqrMagnitude > 1e-6f ? flat.Normalized * (reach * 0.5f) : Vec3.Zero };
            }
            _shadows.Add(blob);
        }
    }

    private const float ProbeMove = 0.5f;
    private const int ProbeMaxAge = 60;
    private bool _probing;
    private int _frame;
    private int _hierarchy;
    private PhysicsWorld? _physics;
    private Vec3 _sunTravel;
    private int _probeMask;
    private BakeLamp[] _lamps = [];

    private void BeginProbes(RenderWorld world)
    {
        _frame++;
        _hierarchy = world.Engine.HierarchyVersion;
        var settings = world.Engine.RenderSettings;
        DirectionalLight? sun = null;
        foreach (var l in world.Lights)
        {
            if (l.IsActiveAndEnabled)
            {
                sun = l;
                break;
            }
        }
        _probing = Probes && settings.BakedLight;
        _sunTravel = sun?.Direction ?? Vec3.Zero;
        _probeMask = settings.LightLayers;
        _lamps = settings.Lamps;
        _physics = _probing ? world.Engine.Physics : null;
    }

    private static MeshBatch Find(List<MeshBatch> batches, ref int used, MeshRenderer r, MeshData mesh, bool isStatic)
    {
        bool transparent = r.color.A < 0.999f;
        // The newest batch of a kind is the only one with room; older ones filled up.
        for (int i = used - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (b.Matches(r.texture, transparent))
            {
                if (b.Fits(mesh.VertexCount, mesh.Indices.Length))
                    return b;
                break;
            }
        }
        if (used == batches.Count)
            batches.Add(new MeshBatch(isStatic));
        var fresh = batches[used++];
        fresh.Reset(r.texture, transparent);
        return fresh;
    }

    private static bool Far(MeshRenderer r, Vec3? viewPoint)
    {
        if (viewPoint is not Vec3 eye || r.shape is PrimitiveType.Box or PrimitiveType.Plane)
            return false;
        Vec3 scale = r.Pose.LossyScale;
        float size = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float limit = CoarseDistancePerSize * size;
        return (r.Pose.Position - eye).SqrMagnitude > limit * limit;
    }

    private static PoseMatrix MatrixOf(MeshRenderer r)
    {
        var pose = r.Pose;
        return new PoseMatrix(pose.Position, pose.Rotation, pose.LossyScale);
    }

    private bool IsDrawable(MeshRenderer r, MeshData mesh, ref BatchState s)
    {
        if (s.Checked && s.Mesh == mesh && s.MeshVersion == mesh.Version)
            return s.Drawable;
        string? problem = mesh.Problem();
        if (problem == null && (mesh.VertexCount > MeshBatch.MaxVertices || mesh.Indices.Length > MeshBatch.MaxIndices))
            problem = $"it has {mesh.VertexCount} vertices and {mesh.TriangleCount} triangles, more than one batch holds ({MeshBatch.MaxVertices})";
        s.Checked = true;
        s.Drawable = problem == null;
        if (s.Drawable)
        {
            var (min, max) = mesh.Bounds();
            s.LocalCentre = (min + max) * 0.5f;
            s.LocalRadius = (max - min).Magnitude * 0.5f;
        }
        if (problem != null)
            Log?.Write($"Mesh '{mesh.Name}' on '{r.Name}' is not drawn: {problem}");
        return s.Drawable;
    }
}
