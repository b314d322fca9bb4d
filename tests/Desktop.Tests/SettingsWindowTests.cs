/*
 * Starts the program twice on one data directory to show that settings survive a restart. The
 * first run clicks the music switch and the low quality in the settings panel, and the stored
 * preferences are then read straight from disk. The second run only opens the panel and takes a
 * screenshot, which shows whether the stored values were applied. The runs must keep this order,
 * as the second depends on what the first saved.
 */
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>
/// The settings panel's choices hold across runs: music switched off and the low quality picked
/// in one run; the next run plays no music and the stored choices are as the player left them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SettingsWindowTests
{
    private const string FirstRun = """
        start_program --log-audio
        focus_window
        wait_for "audio: play bgm_login" || fail "no login music"
        tap F2 F2
        wait_for "SettingsPanel: open" || fail "no settings panel"
        click 820 156
        wait_for "SettingsPanel: music false" || fail "the music switch was not taken"
        click 868 330
        wait_for "Look: render quality 0" || fail "the low quality was not taken"
        kill -TERM $pid; wait $pid; code=$?
        cat "$LOG"
        exit $code
        """;

    /// <summary>
    /// Waits for the loaded sounds and not for music, since no music may start here; the test
    /// checks the log for its absence afterwards.
    /// </summary>
    private const string SecondRun = """
        start_program --log-audio
        focus_window
        wait_for "Look: sounds loaded" || fail "no sounds"
        tap F2 F2
        wait_for "SettingsPanel: open" || fail "no settings panel"
        tap Print Print
        wait_for "screenshot of this frame to" || fail "no screenshot"
        end_run
        """;

    [Fact]
    public void MusicSwitchedOffAndTheLowQualityStayChosenInTheNextRun()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-settings-").FullName;
        try
        {
            DesktopProcess.SkipFirstVisitGuide(data);
            // Both runs go through here with the same data directory. The shared input steps come
            // before the script because it calls their shell functions.
            string Run(string script)
            {
                var variables = $"XDG_DATA_HOME='{data}' LOG='{Path.Combine(data, "run.log")}'\nexport XDG_DATA_HOME";
                var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + DesktopProcess.InputSteps + script);
                Assert.True(exit == DesktopProgram.ExitOk, errors + output);
                Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
                return output;
            }

            Run(FirstRun);
            using (var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "ostrel", "Preferences.json"))))
            {
                // Each preference is an object holding its value under "int". A key that was not
                // stored makes GetProperty throw, so it cannot pass for 0.
                int Stored(string key) => stored.RootElement.GetProperty(key).GetProperty("int").GetInt32();
                Assert.Equal((0, 0), (Stored("Ostrel_BackSound"), Stored("Ostrel_RenderQuality")));
            }

            var second = Run(SecondRun);
            Assert.DoesNotContain("audio: play bgm_", second, StringComparison.Ordinal);

            // The panel shows the switch off: its check mark is hidden.
            var shot = second[(second.IndexOf("screenshot of this frame to ", StringComparison.Ordinal) + 28)..].Split('\n')[0].Trim();
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, "settings-panel.png"), overwrite: true);
            using var panel = Screenshot.Load(shot);
            // The box is 28 × 28 = 784 pixels, centred on the point (820, 156) that the first run
            // clicked. The effects switch, left alone, is the control: its mark must be found, or
            // a closed panel would also count as music off.
            var musicCheck = panel.CountFromTop(806, 142, 28, 28, p => p.G > 180 && p.R < 140);
            var effectCheck = panel.CountFromTop(806, 206, 28, 28, p => p.G > 180 && p.R < 140);
            Assert.True(musicCheck < 20 && effectCheck > 400, $"check marks: music {musicCheck}, effects {effectCheck}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
