namespace Engine;

/// <summary>
/// The program's stored preferences: a <see cref="PreferenceStore"/> in the file "Preferences.json"
/// under <see cref="Application.savedDataPath"/>, opened on first use. Changes are kept in
/// memory until <see cref="Save"/> (also called when the program quits).
/// </summary>
public static class StoredPreferences
{
    public const string FileName = "Preferences.json";

    /// <summary>The name earlier versions gave the file; read once if the new file is absent.</summary>
    public const string PreviousFileName = "PlayerPrefs.json";

    private static PreferenceStore? store;

    public static string filePath => Path.Combine(Application.savedDataPath, FileName);

    private static PreferenceStore Store => store ??= new PreferenceStore(TakeOverPreviousFile());

    private static string TakeOverPreviousFile()
    {
        var previous = Path.Combine(Application.savedDataPath, PreviousFileName);
        if (!File.Exists(filePath) && File.Exists(previous))
        {
            try
            {
                File.Move(previous, filePath);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Preferences could not be moved from {previous}: {exception.Message}");
                return previous;
            }
        }
        return filePath;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>Writes unsaved changes to the file; a failure is logged, and the changes stay for the next try.</summary>
    public static void Save()
    {
        if (store is not { IsDirty: true })
        {
            return;
        }
        try
        {
            store.Save();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences could not be saved to {store.FilePath}: {exception.Message}");
        }
    }

    /// <summary>Forgets the values in memory without saving; the next use reads the file again.</summary>
    internal static void Unload() => store = null;
}
