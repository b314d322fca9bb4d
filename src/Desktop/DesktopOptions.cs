/*
 * Turns the command line into an immutable options record. Parse walks the arguments once, left to
 * right, gathering values in locals that start at the defaults, so a repeated option keeps its
 * last value. The first bad argument ends the walk with null and a message, which DesktopProgram
 * prints above Usage. The scene constants serve both the check here and the switch that builds the
 * scene.
 */
using System.Globalization;

namespace Desktop;

/// <summary>The program's command line.</summary>
public sealed record DesktopOptions(
    bool Headless,
    int? Frames,
    string? ScreenshotPath,
    string Scene = DesktopOptions.StartScene,
    bool LogInput = false,
    bool Profile = false,
    bool UnlimitedFps = false,
    bool LogAudio = false)
{
    public const string StartScene = "start";
    public const string CheckScene = "check";
    public const string NavDebugScene = "navdebug";

    /// <summary>Nothing but the cleared window: the frame rate of this machine's bare present.</summary>
    public const string EmptyScene = "empty";

    /// <summary>
    /// The showcase names are spelled out by hand here, while the --scene error joins them from
    /// ShowcaseScenes.Names, so a new showcase has to be added to this text too.
    /// </summary>
    public const string Usage = "usage: ostrel [--headless] [--frames N] [--screenshot PATH] [--scene start|check|navdebug|empty|shaders|particles|trails|posteffects|animation|effects] [--log-input] [--log-audio] [--profile] [--unlimited-fps]";

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var headless = false;
        int? frames = null;
        string? screenshot = null;
        var scene = StartScene;
        var logInput = false;
        var logAudio = false;
        var profile = false;
        var unlimitedFps = false;
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    // The bounds test comes first, so a trailing --frames never reads past the
                    // end. NumberStyles.None takes digits alone: "-5", "+5" and " 5" fail, as does
                    // a number too big for int, and n < 1 turns away 0.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more";
                        return null;
                    }

                    frames = n;
                    // Steps over the value: in "--frames 10 --profile" i goes from 0 to 1 here and
                    // to 2 in the loop header. Otherwise "10" would be reported as an unknown
                    // argument.
                    i++;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    {
                        error = "--screenshot needs a file path";
                        return null;
                    }

                    screenshot = args[i + 1];
                    i++;
                    break;
                case "--log-input":
                    logInput = true;
                    break;
                case "--log-audio":
                    logAudio = true;
                    break;
                case "--profile":
                    profile = true;
                    break;
                case "--unlimited-fps":
                    unlimitedFps = true;
                    break;
                case "--scene":
                    // An unknown name must stop here, because DesktopProgram's switch would build
                    // the start scene for it.
                    if (i + 1 >= args.Count || (args[i + 1] is not (StartScene or CheckScene or NavDebugScene or EmptyScene) && !Showcase.ShowcaseScenes.Has(args[i + 1])))
                    {
                        error = $"--scene needs '{StartScene}', '{CheckScene}', '{NavDebugScene}', '{EmptyScene}' or a showcase ({string.Join(", ", Showcase.ShowcaseScenes.Names)})";
                        return null;
                    }

                    scene = args[i + 1];
                    i++;
                    break;
                default:
                    error = $"unknown argument '{args[i]}'";
                    return null;
            }
        }

        // Checked after the loop, so the pair is caught in either order.
        if (headless && screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless";
            return null;
        }

        // Passed by position in the record's order, which differs from that of the locals above;
        // swapped bools would still compile.
        return new DesktopOptions(headless, frames, screenshot, scene, logInput, profile, unlimitedFps, logAudio);
    }
}
