/*
 * Checks PreferenceStore, a typed key-value store kept in a JSON file, and StoredPreferences, the
 * static front that keeps one such store under the persistent data folder. The store tests write
 * through one instance, then open another on the same path; that second instance plays the
 * restart, because it can only know what reached the disk. The StoredPreferences tests go through
 * the static calls and check the result in the files. Paths lie under the test's own TempFolder,
 * so the reused name p.json does not carry data between tests.
 */
namespace Engine.Tests;

public sealed class PreferenceTests : WorldTest
{
    [Fact]
    public void Saved_preferences_survive_a_restart()
    {
        var path = Path.Combine(TempFolder, "prefs", "Preferences.json");
        var first = new PreferenceStore(path);
        first.SetString("srvchgpref", "1");
        first.SetInt("Ostrel_SoundEffect", 0);
        first.SetFloat("Ostrel_BackVolume", 0.35f);
        first.SetString("name", "勇者");
        first.Save();

        var second = new PreferenceStore(path);

        Assert.Equal("1", second.GetString("srvchgpref"));
        // The default of 1 differs from the saved 0, so a lost key could not pass as a stored
        // zero.
        Assert.Equal(0, second.GetInt("Ostrel_SoundEffect", 1));
        Assert.Equal(0.35f, second.GetFloat("Ostrel_BackVolume"));
        Assert.Equal("勇者", second.GetString("name"));
        Assert.False(second.IsDirty);
    }

    [Fact]
    public void A_key_holds_one_kind_and_other_kinds_read_as_the_default()
    {
        var store = new PreferenceStore(Path.Combine(TempFolder, "p.json"));
        store.SetInt("k", 5);
        Assert.Equal("none", store.GetString("k", "none"));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        store.SetString("k", "text");
        Assert.Equal(9, store.GetInt("k", 9));
        Assert.True(store.HasKey("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void Unsaved_changes_are_lost_and_a_crashed_save_leaves_the_last_file_intact()
    {
        var path = Path.Combine(TempFolder, "p.json");
        var store = new PreferenceStore(path);
        store.SetInt("kept", 1);
        store.Save();
        store.SetInt("lost", 2);
        // A save that died after writing part of its temporary file.
        File.WriteAllText(path + ".tmp", "{\"kept\": {\"int\": ");

        // Opening the path again shows that the half-written .tmp beside it is not taken for the
        // preferences.
        var restarted = new PreferenceStore(path);
        Assert.Equal(1, restarted.GetInt("kept"));
        Assert.False(restarted.HasKey("lost"));

        restarted.SetInt("after", 3);
        restarted.Save();
        // The next save has to get past the leftover .tmp and must not leave one behind.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(3, new PreferenceStore(path).GetInt("after"));
    }

    [Fact]
    public void An_unreadable_file_is_logged_and_read_as_empty()
    {
        var path = Path.Combine(TempFolder, "p.json");
        File.WriteAllText(path, "{ not json");

        var store = new PreferenceStore(path);

        Assert.False(store.HasKey("anything"));
        Assert.True(Log.ContainsPrefix(LogLevel.Warning, $"Preferences file {path} could not be read"));
    }

    [Fact]
    public void StoredPreferences_live_under_the_persistent_data_folder_and_are_saved_on_quit()
    {
        StoredPreferences.SetInt("abi_1_2", 42);
        var quitter = new SceneObject("quitter").AddComponent<QuitOnUpdate>();
        Application.targetFrameRate = 30;

        var frames = Loop.Run(100);

        // The 100 given to Run is only an upper bound: Quit is called in the first Update, so the
        // loop returns after one frame.
        Assert.Equal(1, frames);
        Assert.True(quitter.quitCalled);
        var file = Path.Combine(TempFolder, "data", StoredPreferences.FileName);
        Assert.Equal(file, StoredPreferences.filePath);
        Assert.Equal(42, new PreferenceStore(file).GetInt("abi_1_2"));
    }

    [Fact]
    public void A_file_under_the_previous_name_is_taken_over_once_and_never_over_a_newer_file()
    {
        var previous = Path.Combine(Application.savedDataPath, StoredPreferences.PreviousFileName);
        var older = new PreferenceStore(previous);
        older.SetString("srvchgpref", "1");
        older.Save();

        // This first read sets off the takeover: the test calls no save on StoredPreferences, yet
        // the current file exists afterwards and the previous one is gone.
        Assert.Equal("1", StoredPreferences.GetString("srvchgpref"));
        Assert.True(File.Exists(StoredPreferences.filePath));
        Assert.False(File.Exists(previous));

        // A stale file under the old name (an older version run again) does not replace the current one.
        var stale = new PreferenceStore(previous);
        stale.SetString("srvchgpref", "stale");
        stale.Save();
        // Without dropping the loaded preferences, the next read could be answered from memory and
        // would prove nothing about which file wins.
        StoredPreferences.Unload();

        Assert.Equal("1", StoredPreferences.GetString("srvchgpref"));
        Assert.True(File.Exists(previous));
    }

    public sealed class QuitOnUpdate : SceneBehaviour
    {
        public bool quitCalled;

        protected override void Update() => Application.Quit();

        protected override void OnProgramQuit() => quitCalled = true;
    }
}
