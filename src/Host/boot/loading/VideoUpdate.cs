using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// Watches the start video on "VideoRaw": tells the scripts ("LoginManager.VideoStart") once the
/// video's length is known, and when the player passes its last-but-one frame hides the object
/// and tells them it ended ("LoginManager.VideoEnd"). The script state comes from the script API
/// function that starts the video.
/// </summary>
public sealed class VideoUpdate : SceneBehaviour
{
    /// <summary>The end frame while not armed.</summary>
    public const long NotArmed = -2;

    public long endFrame { get; private set; } = NotArmed;

    public VideoPlayer? player { get; private set; }

    public LuaState? lua { get; private set; }

    public void SetLua(LuaState? state) => lua = state;

    /// <summary>Disarms the watch and hides the object (the video was stopped).</summary>
    public void Init()
    {
        endFrame = NotArmed;
        sceneObject.SetActive(false);
    }

    protected override void Awake()
    {
        player = GetComponent<VideoPlayer>();
        endFrame = NotArmed;
    }

    protected override void Update()
    {
        if (player is null)
        {
            return;
        }

        if (endFrame < 0)
        {
            // A length not known yet (0 frames) leaves the watch unarmed until a later frame.
            endFrame = (long)player.frameCount - 2;
            if (endFrame > 0)
            {
                Tell("LoginManager.VideoStart");
            }

            return;
        }

        if (player.frame > endFrame)
        {
            endFrame = NotArmed;
            sceneObject.SetActive(false);
            Tell("LoginManager.VideoEnd");
            lua = null;
        }
    }

    /// <summary>Calls the script function, unless the state is gone (the script manager closed meanwhile).</summary>
    private void Tell(string function)
    {
        if (lua is { IsDisposed: false })
        {
            lua.Call(function);
        }
    }
}
