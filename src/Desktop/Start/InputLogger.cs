using System.Globalization;
using Engine;

namespace Desktop.Start;

/// <summary>
/// Logs what the input layer reports (`--log-input`): keys going down and up, mouse buttons and
/// touches beginning, moving and ending, with screen positions (origin bottom left). A diagnostic for
/// the window's input path, across scene loads; the first frame logs "input: ready".
/// </summary>
public sealed class InputLogger : SceneBehaviour
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();
    private bool ready;

    /// <summary>Starts logging for the rest of the run: the logger lives across scene loads.</summary>
    public static void Attach()
    {
        var holder = new SceneObject("Input Logger");
        KeepAcrossSceneLoads(holder);
        holder.AddComponent<InputLogger>();
    }

    protected override void Update()
    {
        if (!ready)
        {
            ready = true;
            Debug.Log("input: ready");
        }

        foreach (var key in Keys)
        {
            if (Engine.Input.GetKeyDown(key))
            {
                Debug.Log($"input: key down {key}");
            }

            if (Engine.Input.GetKeyUp(key))
            {
                Debug.Log($"input: key up {key}");
            }
        }

        for (var i = 0; i < Engine.Input.touchCount; i++)
        {
            var touch = Engine.Input.GetTouch(i);
            if (touch.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Ended)
            {
                Debug.Log(string.Create(CultureInfo.InvariantCulture, $"input: touch {touch.fingerId} {touch.phase} at ({touch.position.X}, {touch.position.Y})"));
            }
        }
    }
}
