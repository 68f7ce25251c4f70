namespace CapChain.Desktop.Rendering.Shaders;

/// <summary>
/// Lays a kept picture of the board back into the frame together with its depth, so whatever moves is
/// drawn into it and hidden where the board stands in front, exactly as if the board had been drawn again.
/// </summary>
internal static class CompositeShader
{
    public const string DepthUniform = "depthTexture";

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform sampler2D depthTexture;

        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
            gl_FragDepth = texture(depthTexture, fragTexCoord).r;
        }
        """;
}
