namespace PedalSprint.Engine.Raylib;

/// <summary>The GLSL 330 programs of the window layer.</summary>
internal static class ShaderSource
{
    public const int MaxLights = 4;

    // Lighting is directional and diffuse, so it is worked out per vertex (exact on flat faces, which is all the
    // scene has) and rides in with the vertex colour; a software renderer spends most of a frame in the fragment
    // program, which is left with the texture, when there is one, and the fog.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 textureScale;
        uniform int lit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDirections[4];
        uniform vec3 lightColors[4];
        uniform vec3 viewPosition;
        out vec3 fragFromEye;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragFromEye = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPosition;
            // mesh uv has v up (0 at the picture's bottom); textures are stored top row first
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y) * textureScale;
            vec3 light = vec3(1.0);
            if (lit == 1)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                light = ambient;
                for (int i = 0; i < lightCount; i++)
                {
                    light += lightColors[i] * max(dot(n, -lightDirections[i]), 0.0);
                }
            }
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragFromEye;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int textured;
        uniform int fogEnabled;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (textured == 1)
            {
                base *= texture(texture0, fragTexCoord);
            }
            vec3 color = base.rgb;
            if (fogEnabled == 1)
            {
                float f = clamp(exp(-fogDensity * length(fragFromEye)), 0.0, 1.0);
                color = mix(fogColor, color, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    // Barrel distortion for one eye of a phone viewer: the viewer's lens bends it straight again.
    public const string DistortionFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float aspect;
        uniform vec2 coefficients;
        out vec4 finalColor;
        void main()
        {
            vec2 d = (fragTexCoord - 0.5) * 2.0;
            d.x *= aspect;
            float r2 = dot(d, d) / (1.0 + aspect * aspect);
            vec2 warped = d * (1.0 + coefficients.x * r2 + coefficients.y * r2 * r2);
            warped.x /= aspect;
            vec2 uv = warped * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0)
            {
                finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            }
            else
            {
                finalColor = texture(texture0, uv) * fragColor;
            }
        }
        """;
}
