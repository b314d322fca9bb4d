using Engine;

namespace Ostrel;

/// <summary>The frame component that shows due local notifications; one, kept across scene loads, made on the first notification.</summary>
public sealed class LocalPushDriver : MonoBehaviour
{
    public const string ObjectName = "LocalPush";

    private static LocalPushDriver? driver;

    public static void Ensure()
    {
        if (!driver)
        {
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            driver = go.AddComponent<LocalPushDriver>();
        }
    }

    protected override void Update() => LocalNotificationPlugin.ShowDue();
}
