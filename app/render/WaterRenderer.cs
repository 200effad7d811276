/*
 * Builds one GPU mesh per water surface and draws them with a shader compiled in the constructor.
 * Draw first lets Refresh bring the meshes up to date, then sets the shader values shared by the
 * sheets, sorts the sheets by distance and draws them. The vertices are already in world space, so
 * sorting and shading use them without a transform. Refresh also sizes the sorting arrays, which
 * must match the sheet list before Draw fills them. If the shader fails, drawing is switched off
 * for the object's whole life.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeline.Core;
using Ridgeline.World;
using Color = Ridgeline.Core.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// Draws the level's water surfaces with a shader of their own: ripples that move, the colour
/// deepening with the water's depth over the ground, see-through shallows by the banks, a bright
/// band where the water meets the ground, and the sky's horizon colour at grazing angles.
/// Blended over what lies under it, so it is drawn after the opaque world, without writing
/// depth, the farthest sheet first. Each sheet is a mesh of its own; the sheets are gathered
/// again only when the scene's objects change.
/// </summary>
internal sealed unsafe class WaterRenderer : IDisposable
{
    /// <summary>
    /// Passes the position on unchanged as the world position, which holds only because the meshes
    /// are built in world space and drawn with an identity matrix. The texture coordinates carry
    /// distances to the sheet's edges, and the colour's alpha carries depth, not opacity.
    /// </summary>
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

    /// <summary>
    /// Vertex alpha 0.25 decodes to depth 0, the waterline, and 0.5 to 1 m; lower alphas are
    /// discarded. The smaller of the shore and depth terms sets the darkening: 3 from the edge and
    /// 1.25 m deep both give 0.5, which leaves the tint at its own brightness. The fog factor
    /// equals exp(-(dist * density)^2), about 0.37 when that product is 1, and blends the colour
    /// only, not the alpha.
    /// </summary>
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
        uniform float opacity;
        out vec4 finalColor;
        void main()
        {
            // The vertex alpha carries the depth over the ground, -1 m to 3 m.
            float depth = tint.a * 4.0 - 1.0;
            if (depth < 0.0)
                discard; // the bank stands out of the water here
            // Three wave trains at odd angles bend the normal, each bending the next one's phase so
            // their crests never line up into a lattice; cheap enough for a software renderer.
            vec2 p = worldPos.xz;
            float a = sin(dot(p, vec2(0.8, 0.6)) * 1.3 + time * 1.7);
            float b = sin(dot(p, vec2(-0.5, 0.87)) * 2.1 - time * 2.3 + a * 1.4);
            float c = sin(dot(p, vec2(0.96, -0.28)) * 0.73 + time * 1.1 + b * 1.2);
            vec3 n = normalize(vec3(a * 0.05 + b * 0.04 + c * 0.05, 1.0, a * 0.04 - b * 0.05 + c * 0.03));
            vec3 toEye = viewPos - worldPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-3);
            float shore = min(edge.x, edge.y);
            // Deeper and darker away from the banks and with the depth.
            float deep = min(clamp(shore / 6.0, 0.0, 1.0), smoothstep(0.0, 2.5, depth));
            vec3 water = mix(tint.rgb * 1.3, tint.rgb * 0.7, deep);
            vec3 lit = water * (0.55 + 0.45 * max(dot(n, -sunDir), 0.0));
            // The sky at grazing angles.
            float fresnel = clamp(pow(1.0 - max(dot(n, v), 0.0), 4.0) * 0.85, 0.0, 0.85);
            vec3 col = mix(lit, skyColor, fresnel * 0.8);
            vec3 h = normalize(v - sunDir);
            float glint = pow(max(dot(n, h), 0.0), 60.0) * 0.6;
            col += sunColor * glint;
            // A bright lapping band where the water meets the ground or the sheet ends.
            float lap = 0.6 + 0.25 * a;
            float band = max(1.0 - smoothstep(0.0, lap, shore), 1.0 - smoothstep(0.0, 0.12 * lap, depth));
            col = mix(col, vec3(0.85, 0.88, 0.86), band * 0.7);
            // The bed shows through the shallows; deep water lets through what its sheet asks,
            // and less seen low across it.
            float alpha = mix(0.5, opacity, smoothstep(0.0, 1.2, depth));
            alpha = clamp(max(alpha, band * 0.8) + fresnel * 0.3 + glint, 0.0, 1.0);
            float visible = exp2(-1.442695 * dist * dist * fogDensity * fogDensity);
            finalColor = vec4(mix(fogColor, col, visible), alpha);
        }
        """;

    private readonly Shader _shader;
    /// <summary>
    /// When false, the material and the uniform locations were never set, so Draw must return
    /// before touching them.
    /// </summary>
    private readonly bool _ok;
    private readonly int _locTime, _locView, _locSunDir, _locSunColor, _locSky, _locFog, _locFogDensity, _locOpacity;
    /// <summary>
    /// Scratch list for the latest search, compared with _surfaces, which holds the ones the
    /// present meshes were built from.
    /// </summary>
    private readonly List<WaterSurface> _found = [];
    private readonly List<WaterSurface> _surfaces = [];
    private readonly List<Sheet> _sheets = [];
    /// <summary>
    /// Holds indices into _sheets in drawing order; _far is indexed by sheet, not by place in that
    /// order.
    /// </summary>
    private int[] _order = [];
    private float[] _far = [];
    private readonly DirectionalLight?[] _lights = new DirectionalLight?[DirectionalLight.MaxLights];
    private Material _material;
    /// <summary>
    /// The hierarchy version last looked at; -1 means none has been read yet.
    /// </summary>
    private int _hierarchy = -1;

    /// <summary>One surface's mesh on the GPU, with what sorting it needs.</summary>
    private struct Sheet
    {
        public Mesh Mesh;
        public int Triangles;
        /// <summary>
        /// World-space bounds, from which Draw finds the point nearest the camera.
        /// </summary>
        public Vec3 Min, Max;
        /// <summary>
        /// Refresh keeps this between 0.2 and 1.
        /// </summary>
        public float Opacity;
    }

    public WaterRenderer(DebugLog log)
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // Raylib can hand back its default shader when compiling fails, and that one is valid too,
        // so both checks are needed.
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
        _locOpacity = Raylib.GetShaderLocation(_shader, "opacity");
    }

    /// <summary>
    /// Draws every water surface in the scene, blended, without writing depth; call inside the
    /// 3D view after everything opaque and the sky, with blending on.
    /// </summary>
    public void Draw(Engine engine, Camera camera, DrawStats stats)
    {
        if (!_ok)
            return;
        Refresh(engine);
        if (_sheets.Count == 0)
            return;
        var settings = engine.RenderSettings;
        // Drops the lights of the previous frame, so none stays referenced after it has gone.
        Array.Clear(_lights);
        int n = engine.RenderWorld.ActiveLights(_lights);
        // The first active light serves as the sun; without one, a fixed slanting direction and a
        // light grey stand in so the water is still lit.
        var sun = n > 0 ? _lights[0]! : null;
        Vec3 dir = sun?.Direction ?? new Vec3(0.3f, -0.8f, 0.4f);
        Color sunColor = sun != null ? sun.color * sun.intensity : new Color(0.8f, 0.8f, 0.8f);
        Color sky = settings.Skybox?.horizonColor ?? settings.EffectiveFogColor;
        Vec3 eye = camera.Pose.Position;
        // Wrapped each hour because the shader takes a float: below 3600 its steps stay around a
        // quarter of a millisecond, while an ever-growing time would make the ripples stutter.
        Raylib.SetShaderValue(_shader, _locTime, (float)(Raylib.GetTime() % 3600.0), ShaderUniformDataType.Float);
        Set3(_locView, eye.X, eye.Y, eye.Z);
        Set3(_locSunDir, dir.X, dir.Y, dir.Z);
        Set3(_locSunColor, sunColor.R, sunColor.G, sunColor.B);
        Set3(_locSky, sky.R, sky.G, sky.B);
        var fog = settings.EffectiveFogColor;
        Set3(_locFog, fog.R, fog.G, fog.B);
        // Density 0 makes the shader's fog factor 1, which leaves the water's colour untouched
        // when fog is off.
        Raylib.SetShaderValue(_shader, _locFogDensity, settings.Fog ? MathF.Max(0f, settings.FogDensity) : 0f, ShaderUniformDataType.Float);

        // Farthest first, by the nearest point of each sheet: one sheet seen through another
        // (the river under the reservoir's spill) blends in the right order.
        for (int i = 0; i < _sheets.Count; i++)
        {
            var sh = _sheets[i];
            // Clamping the eye to the box gives the box's nearest point. With the eye at x 10 and
            // a box from 0 to 4, that is 4, adding 36 to the squared distance; an eye inside the
            // box gets 0 and that sheet is drawn last.
            var near = Vec3.Min(Vec3.Max(eye, sh.Min), sh.Max);
            _far[i] = (near - eye).SqrMagnitude;
            _order[i] = i;
        }
        // Insertion sort of the indices, largest distance first, with no allocation. Distances 4,
        // 25 and 9 give the order 1, 2, 0. The strict comparison leaves equally distant sheets in
        // list order.
        for (int i = 1; i < _sheets.Count; i++)
        {
            int k = _order[i];
            int j = i - 1;
            while (j >= 0 && _far[_order[j]] < _far[k])
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = k;
        }

        // Seen from either side (the camera can dip under it), so no face is culled.
        Rlgl.DisableBackfaceCulling();
        // Depth is still tested, so the ground hides water behind it, but one sheet can't block
        // another drawn after it.
        Rlgl.DisableDepthMask();
        // No sheet has a negative opacity, so the first one always sets the uniform; after that it
        // is set only when the value changes.
        float lastOpacity = -1f;
        for (int i = 0; i < _sheets.Count; i++)
        {
            var sh = _sheets[_order[i]];
            if (sh.Opacity != lastOpacity)
            {
                Raylib.SetShaderValue(_shader, _locOpacity, sh.Opacity, ShaderUniformDataType.Float);
                lastOpacity = sh.Opacity;
            }
            Raylib.DrawMesh(sh.Mesh, _material, Matrix4x4.Identity);
            stats.MeshDraws++;
            stats.Triangles += sh.Triangles;
        }
        // Sends out whatever is still waiting in raylib's batch while these states hold, before
        // they are put back for later drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void Set3(int loc, float x, float y, float z) =>
        Raylib.SetShaderValue(_shader, loc, new Vector3(x, y, z), ShaderUniformDataType.Vec3);

    // The surfaces are looked for again only when objects come, go or move under a parent.
    private void Refresh(Engine engine)
    {
        // The cheap test first: with an unchanged version nothing is searched or compared.
        if (engine.HierarchyVersion == _hierarchy)
            return;
        _hierarchy = engine.HierarchyVersion;
        _found.Clear();
        engine.FindComponents(_found);
        // The version also moves for objects that have nothing to do with water, so the meshes are
        // kept when the search finds the same surfaces in the same order.
        bool same = _found.Count == _surfaces.Count;
        for (int i = 0; same && i < _found.Count; i++)
            same = _found[i] == _surfaces[i];
        if (same)
            return;
        _surfaces.Clear();
        _surfaces.AddRange(_found);
        // The old meshes must be freed before the list is filled again, or their GPU memory would
        // have no owner left.
        Unload();
        foreach (var s in _surfaces)
        {
            // Position, heading, size and colour are baked into the mesh here. Changing them on a
            // surface later shows only after the set of surfaces changes and the meshes are
            // rebuilt.
            var data = WaterMesh.Build([(s.Pose.Position, s.Pose.EulerAngles.Y, s.size, s.color)], s.ground);
            // A file's colour without alpha means fully opaque deep water; no alpha at all would hide it.
            float opacity = float.IsFinite(s.color.A) ? Maths.Clamp(s.color.A, 0.2f, 1f) : 1f;
            // A surface that yields no mesh is left out, so indices in _sheets need not match
            // those in _surfaces.
            if (Upload(data, opacity) is { } sheet)
                _sheets.Add(sheet);
        }
        _order = new int[_sheets.Count];
        _far = new float[_sheets.Count];
    }

    private static Sheet? Upload(MeshData data, float opacity)
    {
        // Indices are stored as 16-bit numbers, so a mesh with more than 65535 vertices is
        // refused, as is an empty one.
        if (data.VertexCount == 0 || data.VertexCount > ushort.MaxValue)
            return null;
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            // The shader reads no normals from the mesh; it works out its own from the ripples at
            // each pixel.
            mesh.Normals[i * 3 + 1] = 1f;
            mesh.TexCoords[i * 2] = data.Uvs[i].X;
            mesh.TexCoords[i * 2 + 1] = data.Uvs[i].Y;
            // Red sits in the lowest byte and alpha in the highest: 0x80FF4020 unpacks to 0x20,
            // 0x40, 0xFF and 0x80, and that alpha reads as about 1 m of depth in the shader.
            uint c = data.Colors![i];
            mesh.Colors[i * 4] = (byte)c;
            mesh.Colors[i * 4 + 1] = (byte)(c >> 8);
            mesh.Colors[i * 4 + 2] = (byte)(c >> 16);
            mesh.Colors[i * 4 + 3] = (byte)(c >> 24);
        }
        for (int i = 0; i < data.Indices.Length; i++)
            mesh.Indices[i] = (ushort)data.Indices[i];
        // Writes the GPU buffer ids into the local mesh, so the copy into the Sheet has to come
        // afterwards. The false marks the buffers as static, since the vertices don't change once
        // uploaded.
        Raylib.UploadMesh(&mesh, false);
        var (min, max) = data.Bounds();
        return new Sheet { Mesh = mesh, Triangles = data.TriangleCount, Min = min, Max = max, Opacity = opacity };
    }

    /// <summary>
    /// Frees the meshes but not the shader, so Refresh can call it between rebuilds.
    /// </summary>
    private void Unload()
    {
        foreach (var sh in _sheets)
            Raylib.UnloadMesh(sh.Mesh);
        _sheets.Clear();
    }

    public void Dispose()
    {
        Unload();
        if (_ok)
            Raylib.UnloadShader(_shader);
    }
}
