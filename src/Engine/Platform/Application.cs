namespace Engine;

/// <summary>
/// The running program: its folders, platform, frame rate and quitting. On the desktop the
/// packaged content ("StreamingAssets") lies beside the program and the writable data lives in
/// $XDG_DATA_HOME/ostrel (or ~/.local/share/ostrel). Tests point the folders elsewhere with
/// <see cref="SetPaths"/> and undo it with <see cref="ResetOverrides"/>.
/// </summary>
public static class Application
{
    public const string ProductFolderName = "ostrel";
    public const string StreamingAssetsFolderName = "StreamingAssets";

    private static string? dataPathOverride;
    private static string? streamingAssetsPathOverride;
    private static string? savedDataPathOverride;
    private static DevicePlatform? platformOverride;

    /// <summary>Raised once when the loop ends because of <see cref="Quit"/>, before the preferences are saved.</summary>
    public static event Action? quitting;

    /// <summary>The folder of the program's files (no trailing separator).</summary>
    public static string dataPath => dataPathOverride ?? Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>The read-only packaged content: "StreamingAssets" beside the program.</summary>
    public static string streamingAssetsPath => streamingAssetsPathOverride ?? Path.Combine(dataPath, StreamingAssetsFolderName);

    /// <summary>The writable data folder (created on first use by whoever writes there).</summary>
    public static string savedDataPath => savedDataPathOverride ?? DefaultSavedDataPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static DevicePlatform platform => platformOverride ?? DetectPlatform();

    public static bool isPhone => platform is DevicePlatform.Android or DevicePlatform.IPhone;

    public static bool runsInEditor => false;

    /// <summary>Frames per second the loop aims at; 0 or less runs unpaced.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>How the device reaches the network; a desktop counts as a local network unless told otherwise.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    // Volatile: a signal handler on another thread may ask to quit.
    private static volatile bool quitRequested;

    /// <summary>True from the first frame loop made until the program's end (<see cref="EngineLoop.Shutdown"/>): the game is running, not being built by a tool.</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>
    /// Whether the game goes on while its window is not in front. The desktop window always
    /// runs; the flag is kept for the scripts and components that read and set it.
    /// </summary>
    public static bool runInBackground { get; set; }

    /// <summary>Set by <see cref="Quit"/>; the frame loop ends after the current frame.</summary>
    public static bool isQuitting => quitRequested;

    /// <summary>Asks the frame loop to end after the current frame; safe from any thread.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Points the program's folders elsewhere (tests); a null keeps that folder as it is.</summary>
    public static void SetPaths(string? dataFolder = null, string? streamingAssetsFolder = null, string? savedDataFolder = null)
    {
        dataPathOverride = dataFolder ?? dataPathOverride;
        streamingAssetsPathOverride = streamingAssetsFolder ?? streamingAssetsPathOverride;
        savedDataPathOverride = savedDataFolder ?? savedDataPathOverride;
    }

    /// <summary>Makes the program report another platform (tests of platform branches).</summary>
    public static void SetPlatform(DevicePlatform? value) => platformOverride = value;

    /// <summary>Drops every override, the quit request and the quitting handlers.</summary>
    public static void ResetOverrides()
    {
        quitting = null;
        dataPathOverride = null;
        streamingAssetsPathOverride = null;
        savedDataPathOverride = null;
        platformOverride = null;
        targetFrameRate = -1;
        internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        quitRequested = false;
        isPlaying = false;
        runInBackground = false;
    }

    /// <summary>
    /// $XDG_DATA_HOME/ostrel when that variable holds an absolute path (the base directory rules
    /// say to ignore a relative one), else ~/.local/share/ostrel.
    /// </summary>
    internal static string DefaultSavedDataPath(string? xdgDataHome, string home) =>
        !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? Path.Combine(xdgDataHome, ProductFolderName)
            : Path.Combine(home, ".local", "share", ProductFolderName);

    internal static void RaiseQuitting() => quitting?.Invoke();

    private static DevicePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? DevicePlatform.Windows
        : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS
        : DevicePlatform.Linux;
}
