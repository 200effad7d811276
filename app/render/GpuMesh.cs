using Raylib_cs;
using Ridgeline.Core;

namespace Ridgeline.Desktop;

/// <summary>
/// One batch on the graphics card. A static batch is uploaded whole when its contents change;
/// a dynamic one keeps buffers of the largest batch size and rewrites only the used part each
/// frame, so nothing is allocated while the game runs.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Mesh _mesh;
    private bool _loaded;
    private int _version = -1;

    public GpuMesh(bool dynamic) => Dynamic = dynamic;

    public bool Dynamic { get; }
    public int TriangleCount { get; private set; }

    public void Sync(MeshBatch batch)
    {
        if (batch.Version == _version && _loaded)
            return;
        _version = batch.Version;
        TriangleCount = batch.TriangleCount;
        if (Dynamic)
            SyncDynamic(batch);
        else
            SyncStatic(batch);
    }

    public void Draw(Material material)
    {
        if (!_loaded || TriangleCount == 0)
            return;
        var m = _mesh;
        m.TriangleCount = TriangleCount;
        Raylib.DrawMesh(m, material, System.Numerics.Matrix4x4.Identity);
    }

    private void SyncStatic(MeshBatch batch)
    {
        Unload();
        if (batch.VertexCount == 0)
            return;
        _mesh = new Mesh(batch.VertexCount, batch.TriangleCount);
        Allocate(ref _mesh);
        batch.Positions.CopyTo(new Span<float>(_mesh.Vertices, batch.VertexCount * 3));
        batch.Normals.CopyTo(new Span<float>(_mesh.Normals, batch.VertexCount * 3));
        batch.Uvs.CopyTo(new Span<float>(_mesh.TexCoords, batch.VertexCount * 2));
        batch.Colors.CopyTo(new Span<byte>(_mesh.Colors, batch.VertexCount * 4));
        // The baked light rides in the tangent slot, which the lit shader reads as sun, sky and lamp.
        batch.Light.CopyTo(new Span<float>(_mesh.Tangents, batch.VertexCount * 4));
        batch.Indices.CopyTo(new Span<ushort>(_mesh.Indices, batch.IndexCount));
        fixed (Mesh* p = &_mesh)
            Raylib.UploadMesh(p, false);
        ReleaseCpuCopies(ref _mesh);
        _loaded = true;
    }

    private void SyncDynamic(MeshBatch batch)
    {
        if (!_loaded)
        {
            // Room for the largest batch, allocated once; the contents arrive every frame below.
            _mesh = new Mesh(MeshBatch.MaxVertices, MeshBatch.MaxIndices / 3);
            Allocate(ref _mesh);
            fixed (Mesh* p = &_mesh)
                Raylib.UploadMesh(p, true);
            ReleaseCpuCopies(ref _mesh);
            _loaded = true;
        }
        int nv = batch.VertexCount;
        if (nv == 0)
            return;
        fixed (float* pos = batch.Positions)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexVertices, pos, nv * 3 * sizeof(float), 0);
        fixed (float* uv = batch.Uvs)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexTexCoords, uv, nv * 2 * sizeof(float), 0);
        fixed (float* nrm = batch.Normals)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexNormals, nrm, nv * 3 * sizeof(float), 0);
        fixed (byte* col = batch.Colors)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexColors, col, nv * 4, 0);
        fixed (float* light = batch.Light)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexTangents, light, nv * 4 * sizeof(float), 0);
        fixed (ushort* idx = batch.Indices)
            Rlgl.UpdateVertexBufferElements(_mesh.VboId[Mesh.VboIdIndexIndices], idx, batch.IndexCount * sizeof(ushort), 0);
    }

    private static void Allocate(ref Mesh m)
    {
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocTangents();
        m.AllocIndices();
    }

    // The card has the data now. Drawing tells indexed meshes by a non-null index pointer, so a
    // one-element stand-in stays; unloading later frees it and the null pointers, which is allowed.
    private static void ReleaseCpuCopies(ref Mesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.Tangents);
        Raylib.MemFree(m.Indices);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        m.Tangents = null;
        m.Indices = Raylib.New<ushort>(1);
    }

    private void Unload()
    {
        if (!_loaded)
            return;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _loaded = false;
    }

    public void Dispose() => Unload();
}
