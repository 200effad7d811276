using System.Runtime.CompilerServices;

namespace Ridgeline.Core;

/// <summary>
/// Many renderers' triangles in world space, in one texture, ready for one draw call. Sizes fit
/// 16-bit indices. <see cref="Version"/> moves on whenever the contents change.
/// </summary>
public sealed class MeshBatch
{
    /// <summary>
    /// The highest index is then 65534, which a ushort holds; the index limit is a multiple of
    /// three, so it falls on a whole triangle.
    /// </summary>
    public const int MaxVertices = 65535;
    public const int MaxIndices = 65535 * 3;

    private float[] _positions = new float[3 * 256];
    private float[] _normals = new float[3 * 256];
    private float[] _uvs = new float[2 * 256];
    private byte[] _colors = new byte[4 * 256];
    private float[] _light = new float[4 * 256];
    private ushort[] _indices = new ushort[3 * 256];

    public TextureData? Texture { get; private set; }
    public bool Transparent { get; private set; }
    public bool IsStatic { get; }
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int Version { get; private set; }

    /// <summary>World bounds of what was appended.</summary>
    public Vec3 Min { get; private set; }
    public Vec3 Max { get; private set; }

    /// <summary>Holds only small props, which the detail distance leaves out and fog fades.</summary>
    public bool Small { get; internal set; }

    /// <summary>A still batch of things too big for any chunk, spread over the level (the ground).</summary>
    public bool Wide { get; internal set; }

    internal MeshBatch(bool isStatic) => IsStatic = isStatic;

    /// <summary>x, y, z for each vertex.</summary>
    public ReadOnlySpan<float> Positions => _positions.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> Normals => _normals.AsSpan(0, VertexCount * 3);
    public ReadOnlySpan<float> Uvs => _uvs.AsSpan(0, VertexCount * 2);

    /// <summary>R, G, B, A bytes for each vertex.</summary>
    public ReadOnlySpan<byte> Colors => _colors.AsSpan(0, VertexCount * 4);

    /// <summary>Sun, sky and lamp light (see <see cref="LightBake"/>) and the mesh's own glow for each vertex.</summary>
    public ReadOnlySpan<float> Light => _light.AsSpan(0, VertexCount * 4);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);

    public int TriangleCount => IndexCount / 3;

    internal void Reset(TextureData? texture, bool transparent)
    {
        Texture = texture;
        Transparent = transparent;
        VertexCount = 0;
        IndexCount = 0;
        Small = false;
        Wide = false;
        // Inverted bounds let the first appended point replace both corners; until then Min lies
        // above Max.
        Min = new Vec3(float.MaxValue, float.MaxValue, float.MaxValue);
        Max = -Min;
        Version++;
    }

    // 255 × 255 stays 255: a white vertex keeps the renderer's colour exactly.
    private static byte Scale(byte a, byte b) => (byte)((a * b + 127) / 255);

    /// <summary>
    /// Ask before Append, which makes no check itself: the arrays stop growing at these limits.
    /// With 65000 vertices held, 535 more fit and 536 do not.
    /// </summary>
    internal bool Fits(int vertices, int indices) =>
        VertexCount + vertices <= MaxVertices && IndexCount + indices <= MaxIndices;

    internal bool Matches(TextureData? texture, bool transparent) => Texture == texture && Transparent == transparent;

    /// <summary>Appends a mesh transformed by the renderer's pose.</summary>
    // Compiled fully at once: a level's first draw merges all its still geometry through here, thousands of calls before the runtime would warm it up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Append(MeshData mesh, in PoseMatrix xf, uint rgba, Vec2 uvScale, UvMode uvMode, uint[]? baked = null, uint light = LightBake.Open)
    {
        if (baked != null && baked.Length != mesh.VertexCount)
            baked = null;
        float sun = LightBake.Sun(light), sky = LightBake.Sky(light), lamp = LightBake.Lamp(light);
        int nv = mesh.VertexCount, ni = mesh.Indices.Length;
        EnsureCapacity(VertexCount + nv, IndexCount + ni);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var vertexColors = mesh.Colors;
        var glow = mesh.Glow;
        if (glow != null && glow.Length != nv)
            glow = null;
        int baseVertex = VertexCount;
        int p3 = baseVertex * 3, p2 = baseVertex * 2, p4 = baseVertex * 4;
        byte cr = (byte)rgba, cg = (byte)(rgba >> 8), cb = (byte)(rgba >> 16), ca = (byte)(rgba >> 24);
        Vec3 min = Min, max = Max;
        for (int i = 0; i < nv; i++)
        {
            Vec3 p = xf.Point(positions[i]);
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
            Vec3 n = xf.Normal(normals[i]);
            _positions[p3] = p.X;
            _positions[p3 + 1] = p.Y;
            _positions[p3 + 2] = p.Z;
            _normals[p3] = n.X;
            _normals[p3 + 1] = n.Y;
            _normals[p3 + 2] = n.Z;
            p3 += 3;
            Vec2 uv;
            if (uvMode == UvMode.World)
            {
                float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
                uv = ay >= ax && ay >= az ? new Vec2(p.X, p.Z) : ax >= az ? new Vec2(p.Z, -p.Y) : new Vec2(p.X, -p.Y);
            }
            else
            {
                uv = uvs[i];
            }
            _uvs[p2] = uv.X * uvScale.X;
            _uvs[p2 + 1] = uv.Y * uvScale.Y;
            p2 += 2;
            if (vertexColors != null)
            {
                uint v = vertexColors[i];
                _colors[p4] = Scale(cr, (byte)v);
                _colors[p4 + 1] = Scale(cg, (byte)(v >> 8));
                _colors[p4 + 2] = Scale(cb, (byte)(v >> 16));
                _colors[p4 + 3] = Scale(ca, (byte)(v >> 24));
            }
            else
            {
                _colors[p4] = cr;
                _colors[p4 + 1] = cg;
                _colors[p4 + 2] = cb;
                _colors[p4 + 3] = ca;
            }
            if (baked != null)
            {
                uint b = baked[i];
                _light[p4] = LightBake.Sun(b);
                _light[p4 + 1] = LightBake.Sky(b);
                _light[p4 + 2] = LightBake.Lamp(b);
            }
            else
            {
                _light[p4] = sun;
                _light[p4 + 1] = sky;
                _light[p4 + 2] = lamp;
            }
            _light[p4 + 3] = glow != null ? glow[i] : 0f;
            p4 += 4;
        }
        var indices = mesh.Indices;
        int k = IndexCount;
        if (xf.Mirrored)
        {
            // A negative scale turns the faces inside out; swapping two corners turns them back.
            for (int t = 0; t + 2 < ni; t += 3)
            {
                _indices[k++] = (ushort)(baseVertex + indices[t]);
                _indices[k++] = (ushort)(baseVertex + indices[t + 2]);
                _indices[k++] = (ushort)(baseVertex + indices[t + 1]);
            }
        }
        else
        {
            for (int t = 0; t < ni; t++)
                _indices[k++] = (ushort)(baseVertex + indices[t]);
        }
        VertexCount += nv;
        IndexCount = k;
        Min = min;
        Max = max;
    }

    internal void Touch() => Version++;

    private void EnsureCapacity(int vertices, int indices)
    {
        if (vertices * 3 > _positions.Length)
        {
            int size = Math.Min(MaxVertices, Math.Max(vertices, _positions.Length / 3 * 2));
            Array.Resize(ref _positions, size * 3);
            Array.Resize(ref _normals, size * 3);
            Array.Resize(ref _uvs, size * 2);
            Array.Resize(ref _colors, size * 4);
            Array.Resize(ref _light, size * 4);
        }
        if (indices > _indices.Length)
            Array.Resize(ref _indices, Math.Min(MaxIndices, Math.Max(indices, _indices.Length * 2)));
    }
}
