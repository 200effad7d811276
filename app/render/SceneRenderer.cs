/*
 * Turns the engine's world into one drawn frame. Draw has the batcher update its batches, copies
 * them to GPU meshes with Sync, gives the lit shader and the group shaders the same lights, and
 * then draws in a fixed order: near static batches, moving batches, groups, wide static batches,
 * blob shadows, sky, water, see-through geometry and debug lines. State carries over between these
 * steps: uniforms keep their value until set again, and blending and the depth mask are switched
 * around the passes, so moving a step means checking what it inherits. Without a main camera the
 * target is only cleared.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeline.Core;
using Camera = Ridgeline.Core.Camera;
using Color = Ridgeline.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Ridgeline.Desktop;

/// <summary>
/// Draws the scene as the main camera sees it: the sky, the batched geometry with the lit
/// shader (opaque first, then water and what else is see-through without depth writes), and the debug shapes when
/// the pass is on. It reads the scene and never changes it.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// Used only to estimate the batch count in the statistics; it does not control when raylib
    /// flushes.
    /// </summary>
    private const int LinesPerFlush = 4000;

    private readonly RenderBatcher _batcher;
    private readonly TextureCache _textures;
    /// <summary>
    /// Entry i is the GPU copy of batch i in the batcher's matching span, so these lists may be
    /// indexed by batch number only after Sync has run for the frame.
    /// </summary>
    private readonly List<GpuMesh> _static = [];
    private readonly List<GpuMesh> _dynamic = [];
    private readonly Shader _lit;
    /// <summary>
    /// The program in use now, which UseSkyForm swaps from sky to sky. The first one loaded stays
    /// in _skyGeneral, as the fallback and for unloading.
    /// </summary>
    private Shader _sky;
    private readonly bool _litOk;
    private readonly bool _skyOk;
    private readonly Shader _skyGeneral;
    private readonly DebugLog _log;
    private Material _material;
    /// <summary>
    /// Scratch shared by SetLighting and DrawSky. Each clears and refills it, so nothing may rely
    /// on its contents between calls.
    /// </summary>
    private readonly DirectionalLight?[] _lights = new DirectionalLight?[DirectionalLight.MaxLights];
    private readonly float[] _lightDirs = new float[3 * DirectionalLight.MaxLights];
    private readonly float[] _lightColors = new float[3 * DirectionalLight.MaxLights];

    /// <summary>
    /// Each program numbers its uniforms for itself, so a location found in one shader is
    /// meaningless in another. Always pass a shader together with its own set.
    /// </summary>
    private readonly LitLocations _litLocs;
    private readonly LitLocations _groupLocs;
    private readonly LitLocations _plainGroupLocs;
    private readonly LitLocations _cardGroupLocs;
    private readonly GroupRenderer _groups;
    private readonly WaterRenderer _water;
    private int _locRes, _locRight, _locUp, _locForward, _locTan, _locAspect, _locTop, _locHorizon, _locBottom, _locTint, _locPanorama;

    public SceneRenderer(DebugLog log, TextureCache textures)
    {
        _textures = textures;
        _batcher = new RenderBatcher(log);
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _litOk = Raylib.IsShaderValid(_lit) && _lit.Id != Rlgl.GetShaderIdDefault();
        if (!_litOk)
            log.Write("The lit shader did not compile; the scene is drawn unlit");
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyOk = Raylib.IsShaderValid(_sky) && _sky.Id != Rlgl.GetShaderIdDefault();
        _skyGeneral = _sky;
        _log = log;
        if (!_skyOk)
            log.Write("The sky shader did not compile; the sky is drawn as its horizon colour");

        // If the lit shader failed, the material keeps raylib's default one, and that is how the
        // scene comes to be drawn unlit.
        _material = Raylib.LoadMaterialDefault();
        if (_litOk)
            _material.Shader = _lit;

        _litLocs = new LitLocations(_lit);
        _water = new WaterRenderer(log);
        _groups = new GroupRenderer(log);
        // The default value has every location at 0, so these sets may be read only behind a check
        // of _groups.Ok.
        _groupLocs = _groups.Ok ? new LitLocations(_groups.Shader) : default;
        _plainGroupLocs = _groups.Ok ? new LitLocations(_groups.PlainShader) : default;
        _cardGroupLocs = _groups.Ok ? new LitLocations(_groups.CardShader) : default;
        // Groups need the lit shader as well as their own, because SetLighting returns early
        // without it and the group shaders would get no lights.
        _batcher.UseGroups = _groups.Ok && _litOk;

        LocateSky();
        _shadows = new BlobShadowRenderer();
        _locTexMean = Raylib.GetShaderLocation(_lit, "texMean");
    }

    private int _locToSun, _locSunColor, _locDiscCos, _locDiscCentre, _locDiscRadius, _locMoon, _locClouds, _locCloudColor, _locStars, _locDrift, _locFogColor, _locFogBand;
    private readonly BlobShadowRenderer _shadows;
    private readonly int _locTexMean;
    /// <summary>
    /// The texture whose mean the lit shader holds now. NoTexture stands for none, since null is
    /// itself a possible batch texture and would wrongly match the first untextured batch.
    /// </summary>
    private TextureData? _lastMeanOf = NoTexture;
    private static readonly TextureData NoTexture = new(1, 1, "none yet");

    public RenderBatcher Batcher => _batcher;

    /// <summary>Draws the 3D view into the current target, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(Engine engine, DrawStats stats, int width, int height)
    {
        var settings = engine.RenderSettings;
        var camera = engine.MainCamera;
        // A target without height gets an aspect of 1 in place of a division by zero.
        float aspect = height > 0 ? width / (float)height : 1f;
        float detail = engine.RenderOptions.DetailDistance;

        _batcher.Shadows = IsOff("shadows") ? ShadowMode.Off : engine.RenderOptions.Shadows;
        // This must come before anything below reads the batches, the draw order or the part data.
        // With no camera the batcher still gets the world, but no view.
        if (camera != null)
            _batcher.Update(engine.RenderWorld, ViewVolume.Of(camera, aspect, detail, height));
        else
            _batcher.Update(engine.RenderWorld, (Vec3?)null);
        if (camera == null)
        {
            Raylib.ClearBackground(ToRl(new Color(0.08f, 0.09f, 0.11f)));
            return;
        }

        // Null when the camera clears to a plain colour or no skybox is set. With a sky, the clear
        // uses its horizon colour, which is also all that shows of it if the sky shader failed.
        var sky = camera.clearFlags == CameraClearFlags.Skybox ? settings.Skybox : null;
        Raylib.ClearBackground(ToRl(sky?.horizonColor ?? camera.backgroundColor));
        bool drawSky = sky != null && _skyOk;

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        // Flushes what raylib has queued, so that earlier drawing still uses the matrices it was
        // queued under. The projection matrix pushed below is popped by EndMode3D at the end of
        // the method, so a return added in between would leave the stack unbalanced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The model's matrices are for row vectors; raylib's are for columns.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Opaque geometry needs no blending, and reading back every multisampled pixel is costly.
        Rlgl.DisableColorBlend();

        // With row vectors the view comes first in the product and the projection second. It is
        // passed on untransposed, because GroupRenderer.Draw does the transposing.
        var viewProjection = view * projection;
        // Must run before SetLighting, which sends the gathered arrays to each shader.
        GatherPointLights(engine, camera.Pose.Position);
        _lastMeanOf = NoTexture;
        SetLighting(engine, settings, camera, _lit, _litLocs);
        if (_groups.Ok)
        {
            SetLighting(engine, settings, camera, _groups.Shader, _groupLocs);
            // Group shaders get one fade distance for the whole frame, while DrawBatch sets the
            // lit shader's batch by batch.
            Raylib.SetShaderValue(_groups.Shader, _groupLocs.FadeFar, FadeDistance(engine, camera), ShaderUniformDataType.Float);
            SetLighting(engine, settings, camera, _groups.PlainShader, _plainGroupLocs);
            Raylib.SetShaderValue(_groups.PlainShader, _plainGroupLocs.FadeFar, FadeDistance(engine, camera), ShaderUniformDataType.Float);
            SetLighting(engine, settings, camera, _groups.CardShader, _cardGroupLocs);
            Raylib.SetShaderValue(_groups.CardShader, _cardGroupLocs.FadeFar, FadeDistance(engine, camera), ShaderUniformDataType.Float);
            _groups.Sync(_batcher);
        }
        Sync(_static, _batcher.StaticBatches, dynamic: false);
        Sync(_dynamic, _batcher.DynamicBatches, dynamic: true);
        // Near things first and the ground last, so pixels hidden behind something are not shaded twice.
        var order = _batcher.OpaqueStaticOrder;
        // The order ends with the wide batches. With 10 entries and 2 wide ones, the first 8 are
        // drawn now and the last 2 after the moving things and groups.
        int chunks = order.Length - _batcher.OpaqueWideCount;
        float fade = FadeDistance(engine, camera);
        DrawOpaque(order[..chunks], stats, fade);
        // Static and moving batches share the lit shader, so the rim is turned on just for the
        // moving ones and put back to 0 before static ones are drawn again.
        SetRim(RimStrength);
        DrawPass(_dynamic, _batcher.DynamicBatches, transparent: false, stats, 0f);
        SetRim(0f);
        _groups.Draw(viewProjection, transparent: false, _textures, stats);
        DrawOpaque(order[chunks..], stats, fade);
        // Blob shadows blend over the opaque picture, so blending is on for them and off again for
        // the sky, which is drawn without it.
        Rlgl.EnableColorBlend();
        _shadows.Draw(_batcher.BlobShadows, settings, camera.Pose.Position, stats);
        Rlgl.DisableColorBlend();
        if (drawSky)
            DrawSky(engine, camera, sky!, width, height, aspect, stats);
        Rlgl.EnableColorBlend();
        // Water shows the bed and the banks under it, so it comes once they and the sky are drawn.
        _water.Draw(engine, camera, stats);
        // See-through surfaces still test depth but do not write it, so one drawn early cannot
        // hide another behind it. The mask must be back on before the frame ends, because clearing
        // the depth buffer obeys it too.
        Rlgl.DisableDepthMask();
        DrawPass(_static, _batcher.StaticBatches, transparent: true, stats, FadeDistance(engine, camera));
        SetRim(RimStrength);
        DrawPass(_dynamic, _batcher.DynamicBatches, transparent: true, stats, 0f);
        SetRim(0f);
        _groups.Draw(viewProjection, transparent: true, _textures, stats);
        Rlgl.EnableDepthMask();

        if (engine.DebugDraw.Enabled)
            DrawDebugShapes(engine.DebugDraw, stats);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Touches the lit shader only; the group shaders keep the rim that SetLighting gave them.
    /// </summary>
    private void SetRim(float rim)
    {
        if (_litOk)
            Raylib.SetShaderValue(_lit, _litLocs.Rim, IsOff("rim") ? 0f : rim, ShaderUniformDataType.Float);
    }

    /// <summary>Where the sky program's uniforms sit; again whenever another of its forms is in use.</summary>
    private void LocateSky()
    {
        // A uniform that the compiler dropped from a form gets location -1, and setting a value
        // there does nothing. That lets DrawSky send the same values to every form.
        _locRes = Raylib.GetShaderLocation(_sky, "resolution");
        _locRight = Raylib.GetShaderLocation(_sky, "camRight");
        _locUp = Raylib.GetShaderLocation(_sky, "camUp");
        _locForward = Raylib.GetShaderLocation(_sky, "camForward");
        _locTan = Raylib.GetShaderLocation(_sky, "tanHalfFov");
        _locAspect = Raylib.GetShaderLocation(_sky, "aspect");
        _locTop = Raylib.GetShaderLocation(_sky, "skyTop");
        _locHorizon = Raylib.GetShaderLocation(_sky, "skyHorizon");
        _locBottom = Raylib.GetShaderLocation(_sky, "skyBottom");
        _locTint = Raylib.GetShaderLocation(_sky, "skyTint");
        _locPanorama = Raylib.GetShaderLocation(_sky, "usePanorama");
        _locToSun = Raylib.GetShaderLocation(_sky, "toSun");
        _locSunColor = Raylib.GetShaderLocation(_sky, "sunColor");
        _locDiscCos = Raylib.GetShaderLocation(_sky, "discCos");
        _locDiscCentre = Raylib.GetShaderLocation(_sky, "discCentre");
        _locDiscRadius = Raylib.GetShaderLocation(_sky, "discRadius");
        _locMoon = Raylib.GetShaderLocation(_sky, "moon");
        _locClouds = Raylib.GetShaderLocation(_sky, "clouds");
        _locCloudColor = Raylib.GetShaderLocation(_sky, "cloudColor");
        _locStars = Raylib.GetShaderLocation(_sky, "stars");
        _locDrift = Raylib.GetShaderLocation(_sky, "drift");
        _locFogColor = Raylib.GetShaderLocation(_sky, "fogColor");
        _locFogBand = Raylib.GetShaderLocation(_sky, "fogBand");
    }

    // The sky's forms by what they leave out, loaded as first needed; the general one is kept too.
    private readonly Dictionary<int, Shader> _skyForms = [];
    /// <summary>
    /// No real form has this number, since they run from 0 to 15, so the first sky drawn always
    /// selects its program.
    /// </summary>
    private int _skyForm = -1;

    /// <summary>
    /// The sky program for this sky: the general one with what the sky lacks (a panorama, stars,
    /// clouds or the moon) made constant, so the compiler drops it. Software rendering runs every branch
    /// of a pixel shader under a mask, so a switch the sky leaves off still costs its whole price.
    /// </summary>
    private void UseSkyForm(SkyMaterial sky, bool plain)
    {
        bool panorama = sky.texture != null, stars = !plain && sky.stars > 0f, clouds = !plain && sky.clouds > 0f;
        // One bit for each feature: a sky with stars and clouds but no panorama or moon is 2 + 8 =
        // 10.
        int form = (panorama ? 1 : 0) | (stars ? 2 : 0) | (sky.moon ? 4 : 0) | (clouds ? 8 : 0);
        if (form == _skyForm)
            return;
        if (!_skyForms.TryGetValue(form, out var shader))
        {
            string text = Shaders.SkyForm(panorama, stars, sky.moon, clouds);
            // If the declaration is still in the text, the switch was not replaced by a constant.
            // Such a program still draws correctly but saves nothing, so this only logs.
            if (text.Contains("uniform int usePanorama;", StringComparison.Ordinal))
                _log.Write("The sky program's switches are no longer where its forms look for them; every sky pays for all of them");
            shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, text);
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                _log.Write("A sky program did not compile; the sky is drawn by the general one");
                // The fallback is stored under this form too, so a failed compile is not tried
                // again each time the form comes up.
                shader = _skyGeneral;
            }
            _skyForms[form] = shader;
        }
        _skyForm = form;
        _sky = shader;
        // Locations belong to one program, so they are looked up again after every swap and before
        // DrawSky sets a value.
        LocateSky();
    }

    private void DrawSky(Engine engine, Camera camera, SkyMaterial sky, int width, int height, float aspect, DrawStats stats)
    {
        // Has to come first, because it may replace both _sky and the locations that all the calls
        // below use.
        UseSkyForm(sky, IsOff("sky"));
        Array.Clear(_lights);
        // The first active light serves as the sun. Without one, the direction falls back to
        // straight up and the colour to white, and the disc is turned off below.
        var sun = engine.RenderWorld.ActiveLights(_lights) > 0 ? _lights[0] : null;
        SetVec3(_sky, _locToSun, sun != null ? -sun.Direction : Vec3.Up);
        var sc = sun?.color ?? Color.White;
        SetColor3(_sky, _locSunColor, sc);
        bool plain = IsOff("sky");
        // The disc size is in degrees and is sent as a cosine: 2 degrees gives about 0.9994. It is
        // 0 when there is no sun, no disc size or the sky part is switched off.
        Raylib.SetShaderValue(_sky, _locDiscCos, !plain && sun != null && sky.discSize > 0f ? MathF.Cos(sky.discSize * Maths.Deg2Rad) : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _locMoon, sky.moon ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_sky, _locClouds, plain ? 0f : sky.clouds, ShaderUniformDataType.Float);
        SetColor3(_sky, _locCloudColor, sky.cloudColor);
        Raylib.SetShaderValue(_sky, _locStars, plain ? 0f : sky.stars, ShaderUniformDataType.Float);
        // Clouds drift with game time, so a paused game holds them still.
        Raylib.SetShaderValue(_sky, _locDrift, engine.Time.Now * 0.004f % 1000f, ShaderUniformDataType.Float);
        var settings = engine.RenderSettings;
        SetColor3(_sky, _locFogColor, settings.EffectiveFogColor);
        // The band is sent only when fog is on and a fog colour was set explicitly; otherwise its
        // width is 0.
        Raylib.SetShaderValue(_sky, _locFogBand, settings.Fog && settings.FogColor != null ? 0.12f : 0f, ShaderUniformDataType.Float);
        var rot = camera.Pose.Rotation;
        Vec3 right = rot * Vec3.Right, up = rot * Vec3.Up, forward = rot * Vec3.Forward;
        SetVec3(_sky, _locRight, right);
        SetVec3(_sky, _locUp, up);
        SetVec3(_sky, _locForward, forward);
        Raylib.SetShaderValue(_sky, _locRes, new Vector2(width, height), ShaderUniformDataType.Vec2);
        // Half the field of view, clamped because the tangent reaches 0 at 0 degrees and runs off
        // to infinity at 180. A field of 60 gives tan 30, about 0.577.
        float tanHalf = MathF.Tan(Maths.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * Maths.Deg2Rad);
        Raylib.SetShaderValue(_sky, _locTan, tanHalf, ShaderUniformDataType.Float);
        // A size of 0 goes to SkyDisc.Place when there is no sun to draw. The results set the
        // centre and radius uniforms, which go with the cosine above.
        float disc = !plain && sun != null ? sky.discSize : 0f;
        SkyDisc.Place(sun != null ? -sun.Direction : Vec3.Up, right, up, forward, tanHalf, aspect, new Vec2(width, height), disc, out var discAt, out float discRadius);
        Raylib.SetShaderValue(_sky, _locDiscCentre, new Vector2(discAt.X, discAt.Y), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _locDiscRadius, discRadius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_sky, _locAspect, aspect, ShaderUniformDataType.Float);
        SetColor3(_sky, _locTop, sky.topColor);
        SetColor3(_sky, _locHorizon, sky.horizonColor);
        SetColor3(_sky, _locBottom, sky.bottomColor);
        var tint = sky.tint;
        Raylib.SetShaderValue(_sky, _locTint, new Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_sky, _locPanorama, sky.texture != null ? 1 : 0, ShaderUniformDataType.Int);

        // Drawn after the opaque geometry at the far plane, so only pixels nothing covers are shaded.
        var tex = _textures.Get(sky.texture);
        Rlgl.SetTexture(tex.Id);
        Raylib.BeginShaderMode(_sky);
        // Corners at -1 and 1 run counter-clockwise from the top left, which makes this the front
        // side; back-face culling is still on here.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.End();
        // Draws the queued quad while the sky shader and its texture are still bound.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        stats.SkyDraws++;
    }

    // The distance at which small things have melted into the fog: the detail distance as the view volume widens it.
    private static float FadeDistance(Engine engine, Camera camera)
    {
        float detail = engine.RenderOptions.DetailDistance;
        if (detail <= 0f)
            return 0f;
        // Measured against a field of view of 60 degrees. Zooming in to 30 gives tan 30 / tan 15,
        // about 2.15, so a detail distance of 200 becomes about 431. A wider view gives less than
        // 1 and is held at 1, so the distance never drops below the setting. A setting of 0 or
        // less returned 0 above.
        float zoom = MathF.Tan(30f * Maths.Deg2Rad) / MathF.Tan(Maths.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * Maths.Deg2Rad);
        return detail * MathF.Max(1f, zoom);
    }

    /// <summary>
    /// Sends everything that is the same for the whole frame to one shader. Draw calls it once for
    /// each program, because uniforms are not shared between them. It leaves out the fade distance
    /// and the texture mean, which are set elsewhere.
    /// </summary>
    private void SetLighting(Engine engine, RenderSettings settings, Camera camera, Shader shader, in LitLocations loc)
    {
        if (!_litOk)
            return;
        Array.Clear(_lights);
        // The count must not exceed MaxLights, the length of the arrays filled below.
        int n = engine.RenderWorld.ActiveLights(_lights);
        for (int i = 0; i < n; i++)
        {
            var l = _lights[i]!;
            var d = l.Direction;
            _lightDirs[i * 3] = d.X;
            _lightDirs[i * 3 + 1] = d.Y;
            _lightDirs[i * 3 + 2] = d.Z;
            _lightColors[i * 3] = l.color.R * l.intensity;
            _lightColors[i * 3 + 1] = l.color.G * l.intensity;
            _lightColors[i * 3 + 2] = l.color.B * l.intensity;
        }
        // The arrays go out at full length. Entries from n on can hold values from an earlier
        // call, so it is the count sent after them that says how many are current.
        fixed (float* dirs = _lightDirs)
            Raylib.SetShaderValueV(shader, loc.LightDir, dirs, ShaderUniformDataType.Vec3, DirectionalLight.MaxLights);
        fixed (float* cols = _lightColors)
            Raylib.SetShaderValueV(shader, loc.LightColor, cols, ShaderUniformDataType.Vec3, DirectionalLight.MaxLights);
        Raylib.SetShaderValue(shader, loc.LightCount, n, ShaderUniformDataType.Int);
        SetColor3(shader, loc.AmbientSky, settings.AmbientSkyColor * settings.AmbientIntensity);
        SetColor3(shader, loc.AmbientGround, settings.AmbientGroundColor * settings.AmbientIntensity);
        SetVec3(shader, loc.ViewPos, camera.Pose.Position);
        SetColor3(shader, loc.FogColor, settings.EffectiveFogColor);
        // Fog that is switched off is sent as density 0, and a negative density is raised to 0.
        Raylib.SetShaderValue(shader, loc.FogDensity, settings.Fog ? MathF.Max(0f, settings.FogDensity) : 0f, ShaderUniformDataType.Float);
        fixed (float* pp = _pointPos)
            Raylib.SetShaderValueV(shader, loc.PointPos, pp, ShaderUniformDataType.Vec3, MaxPointLights);
        fixed (float* pc = _pointColor)
            Raylib.SetShaderValueV(shader, loc.PointColor, pc, ShaderUniformDataType.Vec4, MaxPointLights);
        Raylib.SetShaderValue(shader, loc.PointCount, _pointCount, ShaderUniformDataType.Int);
        // Without baked light the lamp colour is black, so lamps add nothing.
        SetColor3(shader, loc.LampColor, settings.BakedLight ? settings.LampColor : Color.Black);
        // Characters get a rim from the sky; the still world gets none.
        Raylib.SetShaderValue(shader, loc.Rim, shader.Id == _lit.Id || IsOff("rim") ? 0f : RimStrength, ShaderUniformDataType.Float);
        var g = IsOff("grade") ? ColorGrade.Neutral : settings.Grade;
        // Four values share each vector: the exposure rides in the last place here, and the
        // saturation in the next one. An exposure of 0 stands for the filmic curve being off.
        Raylib.SetShaderValue(shader, loc.GradeShadows, new Vector4(g.Shadows.R, g.Shadows.G, g.Shadows.B, g.Filmic ? g.Exposure : 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, loc.GradeHighlights, new Vector4(g.Highlights.R, g.Highlights.G, g.Highlights.B, g.Saturation), ShaderUniformDataType.Vec4);
    }

    // For measuring the light's cost, piece by piece: a comma-separated list of grade, sky, rim, points, shadows.
    private static readonly string[] Off = (Environment.GetEnvironmentVariable("RIDGELINE_LIGHT_OFF") ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The list is read once, when the class is first set up, so changing the variable in a running
    /// game has no effect. Names must match in case, and the entry "all" switches off every part.
    /// </summary>
    private static bool IsOff(string part) => Array.IndexOf(Off, part) >= 0 || Array.IndexOf(Off, "all") >= 0;

    private const int MaxPointLights = 4;
    private const float RimStrength = 0.45f;
    private readonly float[] _pointPos = new float[3 * MaxPointLights];
    private readonly float[] _pointColor = new float[4 * MaxPointLights];
    /// <summary>
    /// Squared distance of each kept light, by the same slot number as the position and colour
    /// arrays. Only the first _pointCount entries are current.
    /// </summary>
    private readonly float[] _pointDist = new float[MaxPointLights];
    private int _pointCount;

    // The flashes and blasts nearest the eye, at most four: each is a short moment, and more
    // than a few at once would be lost in the smoke anyway.
    private void GatherPointLights(Engine engine, Vec3 eye)
    {
        // Starting from 0 also means that switching the points off leaves no lights from the last
        // frame.
        _pointCount = 0;
        if (IsOff("points"))
            return;
        foreach (var l in engine.RenderWorld.PointLights)
        {
            if (!l.IsActiveAndEnabled || l.intensity <= 0f || l.range <= 0f)
                continue;
            Vec3 at = l.Pose.Position;
            float d = (at - eye).SqrMagnitude;
            // The first four lights fill the slots in turn. A later one gets -1 and has to
            // displace the farthest light kept so far.
            int slot = _pointCount < MaxPointLights ? _pointCount++ : -1;
            if (slot < 0)
            {
                int far = 0;
                for (int i = 1; i < MaxPointLights; i++)
                {
                    if (_pointDist[i] > _pointDist[far])
                        far = i;
                }
                // With kept squared distances 4, 9, 25 and 16, a light at 10 replaces the 25 in
                // slot 2, while one at 25 or more is passed over. Ties keep the light already
                // there. The slots end up unsorted.
                if (_pointDist[far] <= d)
                    continue;
                slot = far;
            }
            _pointDist[slot] = d;
            _pointPos[slot * 3] = at.X;
            _pointPos[slot * 3 + 1] = at.Y;
            _pointPos[slot * 3 + 2] = at.Z;
            _pointColor[slot * 4] = l.color.R * l.intensity;
            _pointColor[slot * 4 + 1] = l.color.G * l.intensity;
            _pointColor[slot * 4 + 2] = l.color.B * l.intensity;
            // The inverse square of the range travels in the fourth place: a range of 5 gives
            // 0.04. The range check above keeps this from dividing by zero.
            _pointColor[slot * 4 + 3] = 1f / (l.range * l.range);
        }
    }

    /// <summary>Where the lit uniforms sit in one shader.</summary>
    private readonly struct LitLocations(Shader shader)
    {
        /// <summary>
        /// These names must match the uniforms in the shader sources. A misspelt one gives -1 and
        /// no error, and its value is then silently ignored.
        /// </summary>
        public readonly int LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        public readonly int LightCount = Raylib.GetShaderLocation(shader, "lightCount");
        public readonly int AmbientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        public readonly int AmbientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        public readonly int ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        public readonly int FogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        public readonly int FadeFar = Raylib.GetShaderLocation(shader, "fadeFar");
        public readonly int PointPos = Raylib.GetShaderLocation(shader, "pointPos");
        public readonly int PointColor = Raylib.GetShaderLocation(shader, "pointColor");
        public readonly int PointCount = Raylib.GetShaderLocation(shader, "pointCount");
        public readonly int LampColor = Raylib.GetShaderLocation(shader, "lampColor");
        public readonly int Rim = Raylib.GetShaderLocation(shader, "rim");
        public readonly int GradeShadows = Raylib.GetShaderLocation(shader, "gradeShadows");
        public readonly int GradeHighlights = Raylib.GetShaderLocation(shader, "gradeHighlights");
    }

    /// <summary>
    /// Makes the list at least as long as the batches and hands batch i to mesh i. Moving meshes
    /// beyond the count are kept for reuse, since that number can go up and down from frame to
    /// frame.
    /// </summary>
    private static void Sync(List<GpuMesh> gpu, ReadOnlySpan<MeshBatch> batches, bool dynamic)
    {
        while (gpu.Count < batches.Length)
            gpu.Add(new GpuMesh(dynamic));
        // Static batches no longer in use give their memory back at once.
        if (!dynamic)
        {
            for (int i = gpu.Count - 1; i >= batches.Length; i--)
            {
                gpu[i].Dispose();
                gpu.RemoveAt(i);
            }
        }
        for (int i = 0; i < batches.Length; i++)
            gpu[i].Sync(batches[i]);
    }

    /// <summary>
    /// Draws the batches of one transparency in batch order. Both lists must be in step, which Sync
    /// sees to. Visibility is checked here only for static batches.
    /// </summary>
    private void DrawPass(List<GpuMesh> gpu, ReadOnlySpan<MeshBatch> batches, bool transparent, DrawStats stats, float fade)
    {
        // No fade distance is negative, so -1 makes the first batch set the uniform whatever the
        // last pass left in it.
        float lastFade = -1f;
        for (int i = 0; i < batches.Length; i++)
        {
            var b = batches[i];
            if (b.Transparent != transparent || b.IndexCount == 0)
                continue;
            if (b.IsStatic && !_batcher.IsVisible(b))
                continue;
            DrawBatch(gpu[i], b, stats, fade, ref lastFade);
        }
    }

    /// <summary>
    /// Draws exactly the batch numbers it is given, without testing visibility, transparency or
    /// emptiness, so the batcher's order must already leave out what should not be drawn.
    /// </summary>
    private void DrawOpaque(ReadOnlySpan<int> order, DrawStats stats, float fade)
    {
        var batches = _batcher.StaticBatches;
        float lastFade = -1f;
        foreach (int i in order)
            DrawBatch(_static[i], batches[i], stats, fade, ref lastFade);
    }

    // Small props fade into the fog near the far distance; the uniform is set only when it changes.
    private void DrawBatch(GpuMesh mesh, MeshBatch b, DrawStats stats, float fade, ref float lastFade)
    {
        // Large batches get 0. The uniform has to be put back for them, or they would inherit the
        // fade of a small one drawn before.
        float f = b.Small ? fade : 0f;
        if (_litOk && f != lastFade)
        {
            Raylib.SetShaderValue(_lit, _litLocs.FadeFar, f, ShaderUniformDataType.Float);
            lastFade = f;
        }
        // Compared by reference, so a run of batches with the same texture sends its mean once.
        // This outlasts a single pass, unlike lastFade, and Draw resets it each frame.
        if (_litOk && !ReferenceEquals(b.Texture, _lastMeanOf))
        {
            Raylib.SetShaderValue(_lit, _locTexMean, _textures.Mean(b.Texture), ShaderUniformDataType.Vec3);
            _lastMeanOf = b.Texture;
        }
        // The one material is reused for every batch, so its texture must be set before each draw.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(b.Texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        mesh.Draw(_material);
        stats.MeshDraws++;
        stats.Triangles += b.TriangleCount;
    }

    /// <summary>
    /// Queues lines with raylib, which draws them when its batch fills or at EndMode3D, while the
    /// camera matrices are still in place. The statistics are worked out from the line count.
    /// </summary>
    private static void DrawDebugShapes(DebugDraw draw, DrawStats stats)
    {
        var shapes = draw.Shapes;
        int lines = 0;
        foreach (ref readonly var s in shapes)
        {
            var c = ToRl(s.Color);
            switch (s.Kind)
            {
                case DebugShapeKind.Line:
                    Raylib.DrawLine3D(s.A, s.B, c);
                    lines++;
                    break;
                case DebugShapeKind.WireSphere:
                    lines += WireSphere(s.A, s.Radius, c);
                    break;
                case DebugShapeKind.WireBox:
                    lines += WireBox(s.A, s.B, s.Rotation, c);
                    break;
            }
        }
        stats.DebugLines += lines;
        // An estimate: 9000 lines count as 1 + 9000 / 4000 = 3 batches, and no lines as none.
        if (lines > 0)
            stats.DebugBatches += 1 + lines / LinesPerFlush;
    }

    /// <summary>
    /// Three circles of 20 segments, one in each axis plane, and so 60 lines. Each step is 18
    /// degrees, and the last one ends at a full turn, which closes the circle.
    /// </summary>
    private static int WireSphere(Vec3 centre, float radius, RlColor c)
    {
        const int Segments = 20;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            float c0 = MathF.Cos(a0) * radius, s0 = MathF.Sin(a0) * radius, c1 = MathF.Cos(a1) * radius, s1 = MathF.Sin(a1) * radius;
            Raylib.DrawLine3D(centre + new Vec3(c0, s0, 0f), centre + new Vec3(c1, s1, 0f), c);
            Raylib.DrawLine3D(centre + new Vec3(c0, 0f, s0), centre + new Vec3(c1, 0f, s1), c);
            Raylib.DrawLine3D(centre + new Vec3(0f, c0, s0), centre + new Vec3(0f, c1, s1), c);
        }
        return Segments * 3;
    }

    private static int WireBox(Vec3 centre, Vec3 size, Quat rotation, RlColor c)
    {
        Span<Vec3> k = stackalloc Vec3[8];
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the sides: 1 for x, 2 for y and 4 for z. Corner 5 is therefore
            // at +x, -y, +z. Size is the full edge length, as the corners lie half of it from the
            // centre, and it is applied before the rotation so that the box keeps its shape.
            var local = new Vec3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            k[i] = centre + rotation * Vec3.Scale(local, size);
        }
        for (int i = 0; i < 8; i++)
        {
            // Each corner links to the corners that differ from it in one axis.
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // Drawing only from the corner where the bit is clear gives each edge once: corner
                // 0 links to 1, 2 and 4, and corner 7 starts none. Three axes with four such
                // corners each make the 12 lines returned.
                if ((i & bit) == 0)
                    Raylib.DrawLine3D(k[i], k[i | bit], c);
            }
        }
        return 12;
    }

    private static void SetVec3(Shader shader, int loc, Vec3 v) =>
        Raylib.SetShaderValue(shader, loc, new Vector3(v.X, v.Y, v.Z), ShaderUniformDataType.Vec3);

    private static void SetColor3(Shader shader, int loc, Color c) =>
        Raylib.SetShaderValue(shader, loc, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    public static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>
    /// Frees GPU objects, so it must run while the window and its OpenGL context still exist. The
    /// texture cache was passed in and is left to its owner.
    /// </summary>
    public void Dispose()
    {
        _water.Dispose();
        foreach (var g in _static)
            g.Dispose();
        foreach (var g in _dynamic)
            g.Dispose();
        _groups.Dispose();
        _shadows.Dispose();
        if (_litOk)
            Raylib.UnloadShader(_lit);
        // A form that failed to compile is stored as the general program, so that id is skipped
        // here and unloaded once below.
        foreach (var form in _skyForms.Values)
        {
            if (form.Id != _skyGeneral.Id)
                Raylib.UnloadShader(form);
        }
        // If the general program failed to load, its id may be raylib's default shader, which is
        // not ours to unload.
        if (_skyOk)
            Raylib.UnloadShader(_skyGeneral);
        // The material's shader is ours and was unloaded above; its maps array is raylib's.
        Raylib.MemFree(_material.Maps);
    }
}
