namespace Ridgeline.Desktop;

/// <summary>
/// The two GLSL 330 programs: lit geometry (Lambert from up to two suns and a hemisphere fill
/// from sky and ground, per vertex; exponential-squared fog toward the horizon colour, per
/// pixel) and the sky, which turns each pixel into a view direction and shades a gradient or a
/// panorama from it. Batched geometry is already in world space, so the vertex stage needs
/// only the view-projection.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 lightDir[2];
        uniform vec3 lightColor[2];
        uniform int lightCount;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        out vec3 fragToEye;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        void main()
        {
            // Lit per vertex: faces of boxes are flat and round shapes are finely cut, so per-pixel
            // lighting would look the same and cost far more under software rendering.
            vec3 n = normalize(vertexNormal);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            for (int i = 0; i < lightCount; i++)
                light += lightColor[i] * max(dot(n, -lightDir[i]), 0.0);
            fragLight = light;
            fragToEye = viewPos - vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragToEye;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            // Fog per pixel, since the ground is a few very large triangles: exp(-(density d)^2).
            float d2 = dot(fragToEye, fragToEye) * fogDensity * fogDensity;
            float visible = exp2(-1.442695 * d2);
            finalColor = vec4(mix(fogColor, albedo.rgb * fragLight, visible), albedo.a);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        void main()
        {
            // Corners arrive in clip space already; just short of the far plane, so depth testing
            // leaves every pixel that geometry covered alone.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform float tanHalfFov;
        uniform float aspect;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec4 skyTint;
        uniform int usePanorama;
        out vec4 finalColor;
        const float PI = 3.14159265;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * (ndc.x * tanHalfFov * aspect) + camUp * (ndc.y * tanHalfFov));
            vec3 c;
            if (usePanorama == 1)
            {
                vec2 uv = vec2(atan(dir.x, dir.z) / (2.0 * PI) + 0.5, acos(clamp(dir.y, -1.0, 1.0)) / PI);
                c = textureLod(texture0, uv, 0.0).rgb * skyTint.rgb;
            }
            else if (dir.y >= 0.0)
            {
                c = mix(skyHorizon, skyTop, pow(dir.y, 0.55));
            }
            else
            {
                c = mix(skyHorizon, skyBottom, smoothstep(0.0, 0.5, -dir.y));
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
