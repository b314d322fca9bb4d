using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// raylib's default drawing (texture x material colour x vertex colour) plus the material's
/// texture scale and offset, which raylib's own shader lacks; flip-book and scrolling
/// materials animate through them.
/// </summary>
internal sealed class MeshShader : IDisposable
{
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private readonly int uvTransform;

    private MeshShader(Shader shader, int uvTransform)
    {
        Shader = shader;
        this.uvTransform = uvTransform;
    }

    public Shader Shader { get; }

    /// <summary>The shader, or null (raylib's default then draws, without texture transforms) when the GL driver refuses it.</summary>
    public static MeshShader? Load()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        if (!Raylib.IsShaderValid(shader))
        {
            Engine.Debug.LogWarning("The mesh shader did not compile; texture offsets and scales are not drawn.");
            return null;
        }

        return new MeshShader(shader, Raylib.GetShaderLocation(shader, "uvTransform"));
    }

    public void SetTextureTransform(Vector2 scale, Vector2 offset) =>
        Raylib.SetShaderValue(Shader, uvTransform, new Vector4(scale, offset.X, offset.Y), ShaderUniformDataType.Vec4);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
