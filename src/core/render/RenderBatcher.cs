namespace Ridgeline.Core;

/// <summary>
/// Turns the scene's mesh renderers into a few world-space batches, because under software
/// OpenGL each draw call costs far more than the vertices in it. Renderers marked static, or
/// still for <see cref="PromoteAfterFrames"/> frames since they appeared, are merged into
/// static batches that change only when one of them does; the rest are refilled every frame.
/// A merged renderer that moves or changes later is drawn with the moving ones from then on,
/// so a door that opens once does not rebuild the level every frame after.
/// </summary>
public sealed class RenderBatcher
{
    public const int PromoteAfterFrames = 10;

    /// <summary>Moving round shapes farther than this many times their size use their coarse mesh.</summary>
    public const float CoarseDistancePerSize = 18f;

    private readonly List<MeshBatch> _static = [];
    private readonly List<MeshBatch> _dynamic = [];
    private int _staticUsed;
    private int _dynamicUsed;
    private int _mergedRemovals = -1;

    public RenderBatcher(DebugLog? log = null) => Log = log;

    public DebugLog? Log { get; set; }

    public ReadOnlySpan<MeshBatch> StaticBatches => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_static)[.._staticUsed];
    public ReadOnlySpan<MeshBatch> DynamicBatches => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_dynamic)[.._dynamicUsed];

    public int StaticRenderers { get; private set; }
    public int DynamicRenderers { get; private set; }

    /// <summary>How many times the static batches were rebuilt; a steady scene keeps this still.</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>
    /// Reads the scene (never writes it) and brings the batches up to date for drawing. With a
    /// view point, moving built-in round shapes far from it are drawn coarser.
    /// </summary>
    public void Update(RenderWorld world, Vec3? viewPoint = null)
    {
        var renderers = world.Renderers;
        bool rebuild = world.MergedRemovals != _mergedRemovals;
        _mergedRemovals = world.MergedRemovals;
        _dynamicUsed = 0;
        DynamicRenderers = 0;

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var s = ref r.Batch;
            var mesh = r.SharedMesh;
            bool live = r.IsActiveAndEnabled && IsDrawable(r, mesh, ref s);
            int poseVersion = r.Pose.WorldVersion;

            bool changed = s.Seen && (poseVersion != s.PoseVersion || mesh != s.Mesh || mesh.Version != s.MeshVersion
                || r.color != s.Color || r.texture != s.Texture || r.textureScale != s.TextureScale || r.uvMode != s.UvMode);
            s.Seen = true;
            s.PoseVersion = poseVersion;
            s.Mesh = mesh;
            s.MeshVersion = mesh.Version;
            s.Color = r.color;
            s.Texture = r.texture;
            s.TextureScale = r.textureScale;
            s.UvMode = r.uvMode;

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
            if (live && !s.WantStatic)
            {
                AppendDynamic(r, r.mesh ?? PrimitiveMeshes.Get(r.shape, Far(r, viewPoint)));
                DynamicRenderers++;
            }
        }

        if (rebuild)
            RebuildStatic(renderers);
        for (int i = 0; i < _dynamicUsed; i++)
            _dynamic[i].Touch();
    }

    private void RebuildStatic(IReadOnlyList<MeshRenderer> renderers)
    {
        StaticRebuilds++;
        _staticUsed = 0;
        StaticRenderers = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var s = ref r.Batch;
            s.InStatic = s.WantStatic;
            if (!s.WantStatic)
                continue;
            var mesh = r.SharedMesh;
            var batch = Find(_static, ref _staticUsed, r, mesh, isStatic: true);
            batch.Append(mesh, MatrixOf(r), r.color.ToRgba32(), r.textureScale, r.uvMode);
            StaticRenderers++;
        }
        // Batches no longer used keep their arrays for the next rebuild.
    }

    private void AppendDynamic(MeshRenderer r, MeshData mesh)
    {
        var batch = Find(_dynamic, ref _dynamicUsed, r, mesh, isStatic: false);
        batch.Append(mesh, MatrixOf(r), r.color.ToRgba32(), r.textureScale, r.uvMode);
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
        if (problem != null)
            Log?.Write($"Mesh '{mesh.Name}' on '{r.Name}' is not drawn: {problem}");
        return s.Drawable;
    }
}
