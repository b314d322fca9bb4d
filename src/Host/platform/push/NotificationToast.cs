using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Local notifications shown inside the game window when the desktop has no notification
/// service: the title and message at the top centre for a few seconds, the newest replacing the
/// one before.
/// </summary>
public sealed class NotificationToast : SceneBehaviour, INotificationSink
{
    public const string ObjectName = "NotificationToast";

    /// <summary>How long a toast stays, in real seconds.</summary>
    public const float ShowSeconds = 5f;

    private static NotificationToast? toast;

    private ScreenText? label;
    private float hideAt;

    public static NotificationToast Instance => KeptComponent.Ensure(ref toast, ObjectName);

    /// <summary>The text showing now; empty when no toast shows.</summary>
    public string Showing => label is { enabled: true } ? label.text : "";

    public void Show(string title, string message, ByteColor colour)
    {
        label ??= sceneObject.AddComponent<ScreenText>();
        label.text = title + "\n" + message;
        label.anchor = TextAnchor.UpperCenter;
        label.offset = new Vector2(0, 48);
        label.fontSize = 22f;
        label.color = Color.white;
        label.enabled = true;
        hideAt = Time.secondsSinceStart + ShowSeconds;
        Debug.Log("notification: " + title + " - " + message);
    }

    protected override void Update()
    {
        if (label is { enabled: true } && Time.secondsSinceStart >= hideAt)
        {
            label.enabled = false;
        }
    }
}
