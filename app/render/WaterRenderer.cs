using System.Numerics;
using Raylib_cs;
using Ridgeline.Core;
using Ridgeline.World;
using Color = Ridgeline.Core.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// Draws the level's water surfaces with a shader of their own: ripples that move, the colour
/// deepening away from the shore, a bright band along the shore, and the sky's horizon colour
/// at grazing angles. Opaque, so it costs one pass over its own pixels and no blending; the
/// surfaces are gathered again only when the scene's objects change.
/// </summary>
internal sealed unsafe class WaterRenderer : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 worldPos;
        out vec2 edge;
        out vec4 tint;
        void main()
        {
            worldPos = vertexPosition;
            edge = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec2 edge;
        in vec4 tint;
        uniform float time;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            // Two crossing wave trains bend the normal; cheap enough for a software renderer.
            vec2 p = worldPos.xz;
            float a = sin(dot(p, vec2(0.8, 0.6)) * 1.3 + time * 1.7);
            float b = sin(dot(p, vec2(-0.5, 0.9)) * 2.1 - time * 2.3);
            vec3 n = normalize(vec3(a * 0.08 + b * 0.05, 1.0, a * 0.05 - b * 0.07));
            vec3 toEye = viewPos - worldPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-3);
            float shore = min(edge.x, edge.y);
            // Deeper and darker away from the banks.
            vec3 water = mix(tint.rgb * 1.35, tint.rgb * 0.7, clamp(shore / 6.0, 0.0, 1.0));
            vec3 lit = water * (0.55 + 0.45 * max(dot(n, -sunDir), 0.0));
            // The sky at grazing angles.
            float fresnel = pow(1.0 - max(dot(n, v), 0.0), 4.0);
            vec3 col = mix(lit, skyColor, clamp(fresnel * 0.85, 0.0, 0.85));
            vec3 h = normalize(v - sunDir);
            col += sunColor * pow(max(dot(n, h), 0.0), 60.0) * 0.6;
            // A bright lapping band at the shore.
            float band = 1.0 - smoothstep(0.0, 0.6 + 0.25 * a, shore);
            col = mix(col, vec3(0.85, 0.88, 0.86), band * 0.7);
            float visible = exp2(-1.442695 * dist * dist * fogDensity * fogDensity);
            finalColor = vec4(mix(fogColor, col, visible), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly bool _ok;
    private readonly int _locTime, _locView, _locSunDir, _locSunColor, _locSky, _locFog, _locFogDensity;
    private readonly List<WaterSurface> _found = [];
    private readonly List<WaterSurface> _surfaces = [];
    private readonly DirectionalLight?[] _lights = new DirectionalLight?[DirectionalLight.MaxLights];
    private Material _material;
    private Mesh _mesh;
    private bool _loaded;
    private int _triangles;
    private int _hierarchy = -1;

    public WaterRenderer(DebugLog log)
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _ok = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_ok)
        {
            log.Write("The water shader did not compile; water is not drawn");
            return;
        }
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locTime = Raylib.GetShaderLocation(_shader, "time");
        _locView = Raylib.GetShaderLocation(_shader, "viewPos");
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
    }

    /// <summary>Draws every water surface in the scene; call inside the 3D view, after the opaque world.</summary>
    public void Draw(Engine engine, Camera camera, DrawStats stats)
    {
        if (!_ok)
            return;
        Refresh(engine);
        if (!_loaded || _triangles == 0)
            return;
        var settings = engine.RenderSettings;
        Array.Clear(_lights);
        int n = engine.RenderWorld.ActiveLights(_lights);
        var sun = n > 0 ? _lights[0]! : null;
        Vec3 dir = sun?.Direction ?? new Vec3(0.3f, -0.8f, 0.4f);
        Color sunColor = sun != null ? sun.color * sun.intensity : new Color(0.8f, 0.8f, 0.8f);
        Color sky = settings.Skybox?.horizonColor ?? settings.EffectiveFogColor;
        Raylib.SetShaderValue(_shader, _locTime, (float)(Raylib.GetTime() % 3600.0), ShaderUniformDataType.Float);
        Set3(_locView, camera.Pose.Position.X, camera.Pose.Position.Y, camera.Pose.Position.Z);
        Set3(_locSunDir, dir.X, dir.Y, dir.Z);
        Set3(_locSunColor, sunColor.R, sunColor.G, sunColor.B);
        Set3(_locSky, sky.R, sky.G, sky.B);
        var fog = settings.EffectiveFogColor;
        Set3(_locFog, fog.R, fog.G, fog.B);
        Raylib.SetShaderValue(_shader, _locFogDensity, settings.Fog ? MathF.Max(0f, settings.FogDensity) : 0f, ShaderUniformDataType.Float);
        // Seen from either side (the camera can dip under it), so no face is culled.
        Rlgl.DisableBackfaceCulling();
        var m = _mesh;
        m.TriangleCount = _triangles;
        Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        stats.MeshDraws++;
        stats.Triangles += _triangles;
    }

    private void Set3(int loc, float x, float y, float z) =>
        Raylib.SetShaderValue(_shader, loc, new Vector3(x, y, z), ShaderUniformDataType.Vec3);

    // The surfaces are looked for again only when objects come, go or move under a parent.
    private void Refresh(Engine engine)
    {
        if (engine.HierarchyVersion == _hierarchy)
            return;
        _hierarchy = engine.HierarchyVersion;
        _found.Clear();
        engine.FindComponents(_found);
        bool same = _found.Count == _surfaces.Count;
        for (int i = 0; same && i < _found.Count; i++)
            same = _found[i] == _surfaces[i];
        if (same)
            return;
        _surfaces.Clear();
        _surfaces.AddRange(_found);
        var sheets = new List<(Vec3, float, Vec2, Color)>(_surfaces.Count);
        foreach (var s in _surfaces)
            sheets.Add((s.Pose.Position, s.Pose.EulerAngles.Y, s.size, s.color));
        Upload(WaterMesh.Build(sheets));
    }

    private void Upload(MeshData data)
    {
        Unload();
        _triangles = data.TriangleCount;
        if (data.VertexCount == 0 || data.VertexCount > ushort.MaxValue)
            return;
        _mesh = new Mesh(data.VertexCount, data.TriangleCount);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            _mesh.Vertices[i * 3] = p.X;
            _mesh.Vertices[i * 3 + 1] = p.Y;
            _mesh.Vertices[i * 3 + 2] = p.Z;
            _mesh.Normals[i * 3 + 1] = 1f;
            _mesh.TexCoords[i * 2] = data.Uvs[i].X;
            _mesh.TexCoords[i * 2 + 1] = data.Uvs[i].Y;
            uint c = data.Colors![i];
            _mesh.Colors[i * 4] = (byte)c;
            _mesh.Colors[i * 4 + 1] = (byte)(c >> 8);
            _mesh.Colors[i * 4 + 2] = (byte)(c >> 16);
            _mesh.Colors[i * 4 + 3] = (byte)(c >> 24);
        }
        for (int i = 0; i < data.Indices.Length; i++)
            _mesh.Indices[i] = (ushort)data.Indices[i];
        fixed (Mesh* p = &_mesh)
            Raylib.UploadMesh(p, false);
        _loaded = true;
    }

    private void Unload()
    {
        if (!_loaded)
            return;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _loaded = false;
    }

    public void Dispose()
    {
        Unload();
        if (_ok)
            Raylib.UnloadShader(_shader);
    }
}
