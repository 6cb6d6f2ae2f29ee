using System.Globalization;

namespace Quelbrod;

/// <summary>What the command line asked for. Unset values fall back to the settings, then to the defaults.</summary>
internal sealed record LaunchOptions
{
    /// <summary>No window: a virtual 1080 x 1920 screen, no drawing, no sound.</summary>
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>PNG written from the last frame when the run ends.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Each frame advances this many seconds instead of the real frame time.</summary>
    public float? FixedDt { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    /// <summary>The developer log file (default: quelbrod.log in the data folder).</summary>
    public string? LogPath { get; init; }
    /// <summary>"offline", "online", "challenge", "accept" or "pass" when the local player (in "pass" both players) is played by a bot.</summary>
    public string? Autoplay { get; init; }
    public string? SummaryPath { get; init; }
    public string? ServerUrl { get; init; }
    /// <summary>Show the dice demonstration scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>Print the developer log on standard output too.</summary>
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    public const string Usage = """
        Usage: Quelbrod [options]

          --headless            run without a window (virtual 1080 x 1920 screen, no sound)
          --frames N            quit after N frames
          --screenshot FILE     save the last frame as PNG when the game quits
          --fixed-dt S          advance every frame by S seconds (headless default: 1/60)
          --seed N              seed of the game's random numbers
          --data-dir DIR        the player's data folder (default: $XDG_DATA_HOME/quelbrod)
          --log FILE            write the developer log to FILE (default: quelbrod.log in the data folder);
                                the previous run's log is kept as FILE.1
          --server URL          the game server (default: Server:Url in appsettings.json)
          --autoplay [MODE]     a bot plays the local player; MODE is offline (default), online,
                                challenge / accept: a friend match, signed in as Autoplay:UserName, or
                                pass: a pass-and-play match, both players played
          --summary FILE        write the match summary as JSON at game over
          --demo                show the dice demonstration scene instead of the game
          --verbose             print the developer log on standard output too
          --version             print the version and exit
          --help                show this text

        Exit codes: 0 done (also when stopped by SIGTERM or Ctrl+C), 1 the run failed (see the log),
        2 bad command line or setting.
        Settings: appsettings.json beside the executable, then environment variables
        such as QUELBROD_Server__Url, then these options.
        """;

    /// <summary>Reads the arguments; throws <see cref="LaunchOptionsException"/> naming the first bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new LaunchOptionsException($"{arg} needs a value.");
                return args[++i];
            }
            o = arg switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = PositiveInt(arg, Value()) },
                "--screenshot" => o with { ScreenshotPath = Value() },
                "--fixed-dt" => o with { FixedDt = PositiveSeconds(arg, Value()) },
                "--seed" => o with { Seed = AnyInt(arg, Value()) },
                "--data-dir" => o with { DataDir = Value() },
                "--log" => o with { LogPath = Value() },
                "--server" => o with { ServerUrl = Url(arg, Value()) },
                "--autoplay" => o with { Autoplay = AutoplayMode(args, ref i) },
                "--summary" => o with { SummaryPath = Value() },
                "--demo" => o with { Demo = true },
                "--verbose" => o with { Verbose = true },
                "--help" or "-h" => o with { Help = true },
                "--version" => o with { Version = true },
                _ => throw new LaunchOptionsException($"Unknown option '{arg}'."),
            };
        }
        if (o.Headless && o.ScreenshotPath != null)
            throw new LaunchOptionsException("--screenshot needs a window; drop --headless (under no display, run with xvfb-run).");
        return o;
    }

    static string AutoplayMode(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return "offline";
        var mode = args[++i];
        return mode is "offline" or "online" or "challenge" or "accept" or "pass"
            ? mode
            : throw new LaunchOptionsException($"--autoplay takes offline, online, challenge, accept or pass, not '{mode}'.");
    }

    static int PositiveInt(string name, string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new LaunchOptionsException($"{name} needs a whole number above 0, not '{s}'.");

    static int AnyInt(string name, string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new LaunchOptionsException($"{name} needs a whole number, not '{s}'.");

    static float PositiveSeconds(string name, string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 1 && float.IsFinite(v)
            ? v
            : throw new LaunchOptionsException($"{name} needs seconds above 0 and at most 1, not '{s}'.");

    static string Url(string name, string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")
            ? s
            : throw new LaunchOptionsException($"{name} needs an http:// or https:// address, not '{s}'.");
}

/// <summary>A command line that cannot be run; the message says which argument and why.</summary>
internal sealed class LaunchOptionsException(string message) : Exception(message);
