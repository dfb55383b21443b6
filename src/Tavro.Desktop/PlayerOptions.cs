/*
 * Turns the argument list into an immutable options record, or raises PlayerUsageException with a
 * message fit for the user. Parse walks the list once, and each option swaps the record for a copy
 * with one property changed. Options that take a value fetch it through Value, which also moves
 * the loop's index; PositiveInt and Screenshot then check the text. Rules that relate one option
 * to another run after the loop, so the order of options does not matter to them. Program.Main
 * maps the exception to exit code 2.
 */
using System.Globalization;
using CommandLineInputs;

namespace Tavro.Desktop;

/// <summary>A screenshot request: the 1-based frame to capture and the PNG file to write.</summary>
public sealed record ScreenshotRequest(int Frame, string Path);

/// <summary>The player's command line.</summary>
public sealed record PlayerOptions
{
    public const string Usage =
        "usage: Tavro.Desktop [--profile <file>] [--data <folder>] [--batch] [--frames <n>]\n" +
        "                     [--screenshot <frame>:<file.png>]...\n" +
        "  --profile <file>      device profile (JSON) answering for the Java side and naming the folders\n" +
        "  --data <folder>       persistent data folder (overrides the profile); by default\n" +
        "                        $XDG_DATA_HOME/Tavro, else $HOME/.local/share/Tavro\n" +
        "  --batch               run without a window; no graphics call is made\n" +
        "  --frames <n>          stop after n frames\n" +
        "  --screenshot f:file   write frame f (1 is the first) as a PNG; needs a window\n" +
        "  --help                this text\n" +
        "In the window: Esc quits (as does closing the window). Without a frame limit the player runs\n" +
        "until then, or in batch mode until Ctrl+C (SIGINT) or SIGTERM.\n" +
        "Exit codes: 0 a normal stop, 1 a failed run (screenshots not written), 2 a wrong command line,\n" +
        "profile or data folder, 3 the data folder is held by another player, 4 a batch run whose start\n" +
        "failed (the start-up ended without handing over to the game; a window shows the failure screen).";

    /// <summary>
    /// Null makes Program.Main start from a default DeviceProfile instead of loading one.
    /// </summary>
    public string? ProfilePath { get; init; }

    public string? PersistentDataFolder { get; init; }

    public bool Batch { get; init; }

    /// <summary>Frames to run before stopping; null runs until the window closes or the process is stopped.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Kept in command-line order, repeats included; a non-empty list makes Program.Main demand a
    /// display before the run.
    /// </summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = Array.Empty<ScreenshotRequest>();

    /// <summary>
    /// Setting this does not end parsing, so a wrong argument beside --help still raises.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>Parses the command line; raises <see cref="PlayerUsageException"/> with the reason when it is wrong.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        if (args == null) throw new ArgumentNullException(nameof(args));

        // A repeated single-value option overwrites the earlier one: "--frames 5 --frames 9" gives
        // 9. Screenshots add up instead.
        var options = new PlayerOptions();
        var screenshots = new List<ScreenshotRequest>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--profile":
                    options = options with { ProfilePath = Value(args, ref i) };
                    break;
                case "--data":
                    options = options with { PersistentDataFolder = Value(args, ref i) };
                    break;
                case "--batch":
                    options = options with { Batch = true };
                    break;
                case "--frames":
                    options = options with { Frames = PositiveInt(arg, Value(args, ref i)) };
                    break;
                case "--screenshot":
                    screenshots.Add(Screenshot(Value(args, ref i)));
                    break;
                case "--help":
                case "-h":
                    options = options with { ShowHelp = true };
                    break;
                // Matching is exact and case-sensitive, so "--Batch", "--frames=5" and a stray
                // value all end here.
                default:
                    throw new PlayerUsageException($"unknown argument '{arg}'");
            }
        }

        if (options.Batch && screenshots.Count > 0)
        {
            throw new PlayerUsageException("--screenshot needs a window and cannot be combined with --batch");
        }

        // Without a frame limit the comparison with null is false, so no request counts as late.
        // With --frames 10, frame 10 passes and frame 11 is refused.
        ScreenshotRequest? late = screenshots.FirstOrDefault(s => s.Frame > options.Frames);
        if (late != null)
        {
            throw new PlayerUsageException($"--screenshot frame {late.Frame} lies after the last frame {options.Frames}");
        }

        return options with { Screenshots = screenshots };
    }

    /// <summary>
    /// On entry i stands on the option's name, on return on its value, so the loop's own i++ goes
    /// on to the next option.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        // The bounds test must come first, as the other two read args[i + 1].
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || InputPaths.IsOption(args[i + 1]))
        {
            throw new PlayerUsageException($"{name} needs a value");
        }

        i++;
        return args[i];
    }

    private static int PositiveInt(string name, string text)
    {
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail, as does 2147483648,
        // which overflows int. "0" parses and is stopped by the range test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1)
        {
            throw new PlayerUsageException($"{name} needs a whole number of at least 1, not '{text}'");
        }

        return value;
    }

    private static ScreenshotRequest Screenshot(string text)
    {
        // Only the first colon splits, so the path may hold more: "3:C:\a.png" gives frame 3 and
        // "C:\a.png".
        int colon = text.IndexOf(':');
        if (colon < 0)
        {
            throw new PlayerUsageException($"--screenshot needs <frame>:<file.png>, not '{text}'");
        }

        int frame = PositiveInt("--screenshot", text.Substring(0, colon));
        string path = text.Substring(colon + 1);
        // An empty path, as in "5:", is refused here too.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new PlayerUsageException($"--screenshot writes PNG files only; '{path}' does not end in .png");
        }

        return new ScreenshotRequest(frame, path);
    }
}

/// <summary>A command line the player cannot run with; the message says why.</summary>
public sealed class PlayerUsageException : Exception
{
    public PlayerUsageException(string message)
        : base(message)
    {
    }
}
