/*
 * Turns the executable's arguments into one options object that the desktop code reads at
 * start-up. Parse makes a single left-to-right pass, with Value, Int and Number consuming the
 * argument after an option, then settles what depends on several options at once. The setters are
 * private, so nothing outside the class changes a result. Bad input ends parsing with a
 * FormatException. The "Given" flags record which display choices were made here, which
 * RaylibDisplay needs to rank them against the stored settings.
 */
using System.Globalization;

namespace Vexmoor.Desktop;

/// <summary>The command line of the executable.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Plain text that nothing checks against Parse: an option, range or default changed there must
    /// be changed here by hand.
    /// </summary>
    public const string Usage = """
        Usage: Vexmoor [options]

          --scene NAME          Start in this scene (default: MainMenu if the game has it, else PlayerTest).
          --frames N            Quit after N frames and log frame-time statistics.
          --screenshot DIR      Write PNG screenshots into DIR (at --shots frames, or a third, two thirds
                                and the end of a --frames run); F12 also writes there.
          --shots N,N,...       Frames at which --screenshot writes.
          --windowed            Start in a window even if fullscreen was asked for.
          --fullscreen          Start borderless fullscreen.
          --width W --height H  Window size in pixels (default: the options' size, 1280×720 at first).
                                These and --no-vsync win over the options for this run only.
          --fixed-step          Advance the game by exactly 1/target-rate seconds per frame (repeatable runs).
          --fps N               Target frame rate to start with (the game's settings may change it).
          --uncapped            No frame-rate cap and no vsync (for measuring frame times).
          --no-vsync            Do not wait for the display's refresh.
          --pose X,Y,Z,YAW,PITCH
                                Pin the main camera at this pose (its scripts and its carriers' are switched off):
                                for looking at a scene from a chosen place.
          --no-post             Switch off the vignette and film grain (F9 toggles it in play).
          --shadows Q           Shadow quality: off, low, medium (default) or high.
          --render-scale S      Draw the 3D picture at S (0.5-1) of the window's size, upscaled sharply.
          --brightness B        Picture brightness, 0.5-2 (default 1).
          --overlay             Show frame statistics (F3 toggles it in play).
          --pass-times          Wait for the GPU after each stage of a frame, so the log's stage times at the end
                                of a --frames run are each stage's own cost (frames get slower).
          --nav-debug           Draw the navigation surface and agents' paths (F4 toggles it in play).
          --mouse-touch         Report the left mouse button as a finger on a touch screen.
          --no-audio            Do not open the sound device.
          --verbose             Also show the window library's information messages.
          --fail-on-error       Exit with code 3 if the game logged an error, even if it ran to the end
                                (for CI runs).
          --help                Show this text.

        Keys in play: F11 or Alt+Enter fullscreen, F12 screenshot, F9 post effect, F3 statistics, F4 navigation.
        In menus: Tab, the arrows or the d-pad move the focus; Enter, Space or A confirm.
        """;

    public string? Scene { get; private set; }
    /// <summary>
    /// -1 means no limit was asked for; the command line itself can only yield 1 or more.
    /// </summary>
    public int Frames { get; private set; } = -1;
    public string? ScreenshotDirectory { get; private set; }
    /// <summary>
    /// Empty until --shots is given or Parse derives frames from a --frames run with a screenshot
    /// folder.
    /// </summary>
    public IReadOnlyList<int> ShotFrames { get; private set; } = Array.Empty<int>();
    public bool Fullscreen { get; private set; }
    /// <summary>
    /// Width and Height keep these defaults when not given, so a reader must check SizeGiven before
    /// preferring them to a stored size.
    /// </summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FixedStep { get; private set; }
    public bool Uncapped { get; private set; }
    public int? TargetFrameRate { get; private set; }
    /// <summary>
    /// True merely because no option cleared it; VSyncGiven tells a real choice from this default.
    /// </summary>
    public bool VSync { get; private set; } = true;
    public bool PostEffects { get; private set; } = true;
    /// <summary>
    /// Null here, as in the other nullable options, means the option was absent, which leaves the
    /// choice to the reader.
    /// </summary>
    public Platform.ShadowQuality? Shadows { get; private set; }
    public float? RenderScale { get; private set; }
    public float? Brightness { get; private set; }
    public bool Overlay { get; private set; }
    public bool PassTimes { get; private set; }
    public bool NavigationDebug { get; private set; }
    public bool MouseAsTouch { get; private set; }
    public bool Audio { get; private set; } = true;
    public bool Verbose { get; private set; }
    public bool FailOnError { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Whether the command line chose these itself: then they win over the player's stored display settings.</summary>
    public bool WindowModeGiven { get; private set; }
    /// <summary>
    /// One flag covers both dimensions: once either is given, RaylibDisplay takes Width and Height
    /// together from here.
    /// </summary>
    public bool SizeGiven { get; private set; }
    public bool VSyncGiven { get; private set; }

    /// <summary>Position and yaw/pitch in degrees for the main camera, when pinned.</summary>
    public (System.Numerics.Vector3 Position, float Yaw, float Pitch)? Pose { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> naming the bad argument.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        bool windowed = false;
        // The helpers also advance i past the value they consume, so the loop's own step lands on
        // the next option. A repeated option simply overwrites the earlier one.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Matching is exact and case-sensitive, so "--Frames" ends in the default case and
            // throws.
            switch (a)
            {
                case "--scene": o.Scene = Value(args, ref i, a); break;
                case "--frames": o.Frames = Int(args, ref i, a, 1, int.MaxValue); break;
                case "--screenshot": o.ScreenshotDirectory = Value(args, ref i, a); break;
                case "--shots":
                    var list = new List<int>();
                    // Empty pieces are dropped: "10,,20," gives 10 and 20. Order and duplicates
                    // stay as typed.
                    foreach (var part in Value(args, ref i, a).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        // NumberStyles.None admits digits alone, so a sign, a decimal point or an
                        // overflowing number is rejected along with 0.
                        if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1)
                            throw new FormatException($"--shots: '{part}' is not a frame number (1 or more).");
                        list.Add(f);
                    }
                    o.ShotFrames = list;
                    break;
                case "--windowed": windowed = true; o.WindowModeGiven = true; break;
                case "--fullscreen": o.Fullscreen = true; o.WindowModeGiven = true; break;
                case "--width": o.Width = Int(args, ref i, a, 160, 16384); o.SizeGiven = true; break;
                case "--height": o.Height = Int(args, ref i, a, 120, 16384); o.SizeGiven = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                // Marking vsync as given keeps a stored vsync setting from switching it back on
                // when the window opens.
                case "--uncapped": o.Uncapped = true; o.VSync = false; o.VSyncGiven = true; break;
                case "--fps": o.TargetFrameRate = Int(args, ref i, a, 1, 1000); break;
                case "--no-vsync": o.VSync = false; o.VSyncGiven = true; break;
                case "--no-post": o.PostEffects = false; break;
                case "--shadows":
                    var q = Value(args, ref i, a);
                    // Enum.TryParse also accepts numeric text, so "1" would pass as a quality. The
                    // int.TryParse test refuses such input, and IsDefined refuses values that have
                    // no name.
                    if (!Enum.TryParse<Platform.ShadowQuality>(q, ignoreCase: true, out var quality) || !Enum.IsDefined(quality) || int.TryParse(q, out _))
                        throw new FormatException($"--shadows: '{q}' is not off, low, medium or high.");
                    o.Shadows = quality;
                    break;
                case "--render-scale": o.RenderScale = Number(args, ref i, a, 0.5f, 1f); break;
                case "--brightness": o.Brightness = Number(args, ref i, a, 0.5f, 2f); break;
                case "--pose":
                    var v = Value(args, ref i, a).Split(',');
                    var f5 = new float[5];
                    // The length test comes first because the lambda writes f5[k], which would run
                    // out of range with a sixth piece. Empty pieces are kept by this Split, so
                    // "1,,3,4,5" fails to parse instead of shifting the numbers. "1,2,3,90,-10"
                    // gives position (1, 2, 3), yaw 90 and pitch -10.
                    if (v.Length != 5 || !v.Select((t, k) => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out f5[k])).All(ok => ok))
                        throw new FormatException("--pose needs five numbers: X,Y,Z,YAW,PITCH.");
                    o.Pose = (new System.Numerics.Vector3(f5[0], f5[1], f5[2]), f5[3], f5[4]);
                    break;
                case "--overlay": o.Overlay = true; break;
                case "--pass-times": o.PassTimes = true; break;
                case "--nav-debug": o.NavigationDebug = true; break;
                case "--mouse-touch": o.MouseAsTouch = true; break;
                case "--no-audio": o.Audio = false; break;
                case "--verbose": o.Verbose = true; break;
                case "--fail-on-error": o.FailOnError = true; break;
                // Parsing goes on after this, so a bad argument later in the line still throws.
                case "--help" or "-h" or "-?": o.Help = true; break;
                default: throw new FormatException($"Unknown option '{a}'. Run with --help for the list.");
            }
        }
        // Done after the loop so that --windowed beats --fullscreen in either order.
        if (windowed) o.Fullscreen = false;
        // Needs the final Frames and ScreenshotDirectory, hence its place after the loop. Frames
        // 300 gives 100, 200 and 300. In very short runs Math.Max lifts a zero to frame 1 and
        // Distinct merges repeats: Frames 2 gives 1 and 2, Frames 1 just 1.
        if (o.ShotFrames.Count == 0 && o.ScreenshotDirectory is not null && o.Frames > 0)
            o.ShotFrames = new[] { Math.Max(1, o.Frames / 3), Math.Max(1, o.Frames * 2 / 3), o.Frames }.Distinct().ToArray();
        return o;
    }

    /// <summary>
    /// Returns the argument after the option and leaves i on it.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        // A following "--" word counts as the next option, so "--scene --windowed" reports a
        // missing value. A single dash passes, which lets --pose start with a negative number.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new FormatException($"{name} needs a value.");
        return args[++i];
    }

    /// <summary>
    /// Both bounds are inclusive, and the invariant culture makes the decimal separator a point on
    /// every machine.
    /// </summary>
    private static float Number(IReadOnlyList<string> args, ref int i, string name, float min, float max)
    {
        var s = Value(args, ref i, name);
        // The range is tested as a negated "inside" check because NaN fails every comparison: "v <
        // min || v > max" would let it through.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= min && v <= max))
            throw new FormatException($"{name}: '{s}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
        return v;
    }

    /// <summary>
    /// Bounds are inclusive. Signs, spaces and group separators are refused, and so is a number too
    /// large for an int.
    /// </summary>
    private static int Int(IReadOnlyList<string> args, ref int i, string name, int min, int max)
    {
        var s = Value(args, ref i, name);
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new FormatException($"{name}: '{s}' is not a whole number from {min} to {max}.");
        return v;
    }
}
