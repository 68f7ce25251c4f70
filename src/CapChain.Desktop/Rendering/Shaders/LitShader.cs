using System.Numerics;

namespace CapChain.Desktop.Rendering.Shaders;

/// <summary>
/// The one lit shader every model uses: a directional light, a sky/ground ambient and a touch of
/// specular. Output is vertex colour × tint (raylib's colDiffuse, weighted by the vertex alpha) × lighting, so the baked grey levels
/// of a model shade whatever colour the scene tints it with. The uniform names raylib fills by itself
/// (mvp, matModel, matNormal, matView, colDiffuse) are used as they are; the light is ours.
/// </summary>
internal static class LitShader
{
    public const string LightDirectionUniform = "lightDir";
    public const string LightColorUniform = "lightColor";
    public const string SkyColorUniform = "skyColor";
    public const string GroundColorUniform = "groundColor";

    // The scene's light unless a light says otherwise.
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f));
    public static readonly Vector3 DefaultLightColor = new(0.72f, 0.70f, 0.66f);
    public static readonly Vector3 DefaultSkyColor = new(0.40f, 0.42f, 0.47f);
    public static readonly Vector3 DefaultGroundColor = new(0.24f, 0.22f, 0.21f);

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 eyePosition;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            // The eye in world space, from the view matrix, so no per-frame uniform is needed.
            eyePosition = -(transpose(mat3(matView)) * matView[3].xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 eyePosition;

        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = normalize(-lightDir);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);

            vec3 toEye = normalize(eyePosition - fragPosition);
            vec3 halfway = normalize(toLight + toEye);
            float specular = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), 40.0) * 0.22 : 0.0;

            // A vertex's alpha is how much of the tint it takes: emblems keep their own pale colour.
            vec3 albedo = fragColor.rgb * mix(vec3(1.0), colDiffuse.rgb, fragColor.a);
            vec3 lit = albedo * (ambient + lightColor * diffuse) + lightColor * specular;
            finalColor = vec4(min(lit, vec3(1.0)), colDiffuse.a);
        }
        """;
}
