using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The field's look and sound as a player meets them: the login music, the map's music, the
/// bloom's glow at high quality and none at middle, the braziers gone at low, the water moving
/// between two frames, footsteps while walking and the swing on Space, read back from the
/// window's pixels and from the audio output's report ("--log-audio").
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class LookWindowTests
{
    private const string Script = """
        start_program --log-audio
        focus_window
        wait_for "audio: play bgm_login" || fail "no login music"
        wait_for "LoginPanel: selected server" || fail "no login panel"
        log_in "rover"
        wait_for "Look: render quality 2" || fail "the map's look was not set up"
        # The map's name caption covers the braziers for its first seconds.
        sleep 7
        tap Print Print
        wait_for "screenshot of this frame to" 1 || fail "no first high screenshot"
        for n in 2 3 4; do
          sleep 1
          tap Print Print
          wait_for "screenshot of this frame to" $n || fail "no later high screenshot"
        done
        tap m M
        tap Print Print
        wait_for "screenshot of this frame to" 5 || fail "no middle screenshot"
        tap l L
        tap Print Print
        wait_for "screenshot of this frame to" 6 || fail "no low screenshot"
        click 1000 170
        wait_for "Player: path found" || fail "no walk"
        wait_for "audio: play step" 2 || fail "no footsteps"
        tap space Space
        wait_for "audio: play swing" || fail "no swing"
        end_run
        """;

    [Fact]
    public void TheFieldGlowsAtHighQualityItsWaterMovesAndItsSoundsPlay()
    {
        DesktopProcess.BuildContentBesideTheProgram();
        var data = Directory.CreateTempSubdirectory("ostrel-look-").FullName;
        try
        {
            DesktopProcess.SkipFirstVisitGuide(data);
            var variables = $"XDG_DATA_HOME='{data}' LOG='{Path.Combine(data, "run.log")}'\nexport XDG_DATA_HOME";
            var (exit, output, errors) = DesktopProcess.RunScriptOnDisplay(variables + "\n" + DesktopProcess.InputSteps + Script);
            Assert.True(exit == DesktopProgram.ExitOk, errors + output);
            Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);

            // What the output played, at the stored volumes (nothing stored: 0.8 each): the
            // tracks loop, the effects play once; the map's track follows the login's.
            Assert.Contains("audio: play bgm_login volume 0.80 pitch 1.00 loop", output, StringComparison.Ordinal);
            Assert.Contains("audio: play bgm_field volume 0.80 pitch 1.00 loop", output, StringComparison.Ordinal);
            Assert.Contains("audio: play step volume 0.80 pitch 1.00 once", output, StringComparison.Ordinal);
            Assert.Contains("audio: play swing volume 0.80 pitch 1.00 once", output, StringComparison.Ordinal);
            Assert.True(output.IndexOf("audio: play bgm_login", StringComparison.Ordinal) < output.IndexOf("audio: play bgm_field", StringComparison.Ordinal));

            var shots = ScreenshotLine().Matches(output).Select(m => m.Groups[1].Value.Trim()).ToList();
            Assert.Equal(6, shots.Count);
            File.Copy(shots[0], Path.Combine(AppContext.BaseDirectory, "look-high.png"), overwrite: true);
            File.Copy(shots[5], Path.Combine(AppContext.BaseDirectory, "look-low.png"), overwrite: true);
            using var high = Screenshot.Load(shots[0]);
            using var middle = Screenshot.Load(shots[4]);
            using var low = Screenshot.Load(shots[5]);

            // Around the braziers beside the player: the bloom lights the ground near the
            // flames, which at middle quality stand hard-edged on the plain ground; at low
            // quality the flames are gone.
            // Plain ground, clear of the chat box and the batched torches.
            var ground = high.PixelFromTop(1000, 600);
            var groundSum = ground.R + ground.G + ground.B;
            int Lit(Screenshot shot) => shot.CountFromTop(440, 120, 380, 240, p => p.R + p.G + p.B > groundSum + 30);
            // The braziers' flames burn white; the batched torches nearby are yellow.
            int Flames(Screenshot shot) => shot.CountFromTop(440, 120, 380, 240, p => p.R > 200 && p.G > 200 && p.B > 200);
            Assert.True(Flames(high) > 1000 && Flames(middle) > 1000, $"flames: high {Flames(high)}, middle {Flames(middle)}");
            Assert.True(Lit(high) > 2 * Lit(middle), $"lit pixels: high {Lit(high)}, middle {Lit(middle)}");
            // The walkers' white name labels may pass through the area: gone means a small part of the flames left.
            Assert.True(Flames(low) < Flames(middle) / 5, $"{Flames(low)} flame pixels at low quality, {Flames(middle)} at middle");

            // The water beside the field (above the chat box, clear of the field's edge): its ripples and
            // brightness change from frame to frame. They scale with the water's intensity, which
            // surges at random through zero, so one second may find it nearly still (on a loaded
            // machine the surges are slower too): each of the three later frames is a chance.
            int Changed(Screenshot later)
            {
                var changed = 0;
                for (var y = 120; y < 340; y += 2)
                {
                    for (var x = 20; x < 160; x += 2)
                    {
                        var a = high.PixelFromTop(x, y);
                        var b = later.PixelFromTop(x, y);
                        changed += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24 ? 1 : 0;
                    }
                }

                return changed;
            }

            var moved = shots.Skip(1).Take(3).Select(shot =>
            {
                using var later = Screenshot.Load(shot);
                return Changed(later);
            }).ToList();

            // Still water changes no pixel at all; its ripples move a few hundred of the 7,700 a second.
            Assert.True(moved.Max() > 200, $"only {string.Join(", ", moved)} of 7700 water pixels changed 1, 2 and 3 s later");
            var water = high.PixelFromTop(100, 300);
            Assert.True(water.B > water.G && water.B > water.R + 40, $"no water at (100, 300): {water.R} {water.G} {water.B}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"screenshot of this frame to (.+)")]
    private static partial Regex ScreenshotLine();
}
