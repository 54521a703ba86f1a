namespace PedalSprint.Engine.Raylib;

/// <summary>The GLSL 330 programs of the window layer.</summary>
internal static class ShaderSource
{
    public const int MaxLights = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Mesh uv has v up (0 at the picture's bottom); textures are stored top row first.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 textureScale;
        uniform int lit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec3 lightDirections[4];
        uniform vec3 lightColors[4];
        uniform vec3 viewPosition;
        uniform int fogEnabled;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * textureScale;
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient;
                for (int i = 0; i < lightCount; i++)
                {
                    light += lightColors[i] * max(dot(n, -lightDirections[i]), 0.0);
                }
                color *= light;
            }
            if (fogEnabled == 1)
            {
                float f = clamp(exp(-fogDensity * length(fragPosition - viewPosition)), 0.0, 1.0);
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
