using Engine;

namespace Ostrel;

/// <summary>The frame component that shows due local notifications; one, kept across scene loads, made on the first notification.</summary>
public sealed class LocalPushDriver : SceneBehaviour
{
    public const string ObjectName = "LocalPush";

    private static LocalPushDriver? driver;

    public static void Ensure() => KeptComponent.Ensure(ref driver, ObjectName);

    protected override void Update() => LocalNotificationPlugin.ShowDue();
}
