using Engine;

namespace Ostrel;

/// <summary>
/// The GPU's limit of texture units a shader may combine, which decides how many terrain layers
/// one pass can blend. The desktop program hands in the query (<see cref="textureUnitQuery"/>),
/// since only it holds the GL context.
/// </summary>
public sealed class TerShaderSelector : SceneBehaviour
{
    public static int GL_MAX_COMBINED_TEXTURE_IMAGE_UNITS = -1;

    /// <summary>Reads the limit from the current GL context; none without a GPU.</summary>
    public static Func<int>? textureUnitQuery;

    public static int get_tex_units()
    {
        try
        {
            return textureUnitQuery is { } query ? query() : 0;
        }
        catch (Exception exception)
        {
            Debug.LogError("get_tex_units failed: " + exception);
            return 0;
        }
    }

    /// <summary>Run on the render thread: stores the limit.</summary>
    public static void on_render_thread_do(int eventID) => GL_MAX_COMBINED_TEXTURE_IMAGE_UNITS = get_tex_units();

    /// <summary>Kept for the scene scripts that call it: the built-in terrain shader needs no choosing here.</summary>
    public void init()
    {
    }

    /// <summary>Kept for the scene scripts that call it: the built-in terrain shader needs no choosing here.</summary>
    public void checkShader()
    {
    }
}
