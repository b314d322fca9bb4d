using System.Text;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The on-device log console: the last lines of the log in the text on its object, newest at
/// the bottom, while the object is active (the developer console shows and hides it).
/// </summary>
public class LogConsole : SceneBehaviour
{
    public int lines = 14;

    private readonly Queue<string> recent = new();
    private readonly StringBuilder shown = new();
    private Text? text;
    private bool changed;

    protected override void Awake() => text = sceneObject.GetComponent<Text>();

    protected override void OnEnable() => Debug.MessageLogged += OnLogged;

    protected override void OnDisable() => Debug.MessageLogged -= OnLogged;

    protected override void Update()
    {
        if (!changed || text is null)
        {
            return;
        }

        shown.Clear();
        lock (recent)
        {
            changed = false;
            foreach (var line in recent)
            {
                shown.Append(line).Append('\n');
            }
        }

        text.text = shown.ToString();
    }

    // The download worker logs too: the lines are taken under a lock and shown on the main thread.
    private void OnLogged(LogEntry entry)
    {
        var line = entry.Level == LogLevel.Info ? entry.Message : $"[{entry.Level}] {entry.Message}";
        lock (recent)
        {
            recent.Enqueue(line);
            while (recent.Count > Math.Max(1, lines))
            {
                recent.Dequeue();
            }

            changed = true;
        }
    }
}
