using System.Globalization;
using Engine;

namespace Desktop.Input;

/// <summary>
/// Print Screen saves the window's next frame as a PNG under the player's data folder
/// ("screenshots/ostrel-&lt;time&gt;.png") and logs where. Lives across scene loads. (Not F12:
/// raylib itself writes "screenshotNNN.png" into the working folder on F12.)
/// </summary>
public sealed class ScreenshotKey : SceneBehaviour
{
    public const string LogPrefix = "screenshot of this frame to ";

    private IRenderBackend? backend;

    public static void Attach(IRenderBackend backend)
    {
        var holder = new SceneObject("Screenshot Key");
        KeepAcrossSceneLoads(holder);
        holder.AddComponent<ScreenshotKey>().backend = backend;
    }

    protected override void Update()
    {
        if (backend is null || !Engine.Input.GetKeyDown(KeyCode.Print))
        {
            return;
        }

        var folder = Path.Combine(Application.savedDataPath, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "ostrel-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        if (backend.RequestScreenshot(path))
        {
            Debug.Log(LogPrefix + path);
        }
    }
}
