namespace Ostrel;

/// <summary>
/// The version service's state that the entry fills in before it starts the service. Placeholder
/// until the version service is built: <see cref="Init"/> asks no service and goes straight to
/// the start-up, so the entry's road runs whole. The issue that builds the version service
/// replaces this file.
/// </summary>
public static class AppVerInfoMgr
{
    public static int NetType = 2;
    public static string VerRequestUrl = "http://" + HostSettings.Current.Host(Main.HostD) + "/getVerfile.php";
    public static string VerDefine = "vorn_bt7vz";
    public static Action<string>? mErrorRetn;
    public static string BuglyAppIDForiOS = "e1a05c7b48";
    public static string BuglyAppIDForAndroid = "9e6a0b5d71";

    public static void Init() => StartUp();

    public static void StartUp() => AppFacade.Instance.StartUp();
}
