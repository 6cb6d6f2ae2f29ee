/*
 * Checks how command-line options and settings are read and refused, at two levels. Some tests
 * call LaunchOptions.Parse or RunSettings.Resolve in process and look at the value or the
 * exception; the others start the program through App.Run and look at its exit code, output and
 * log. A bad option or setting raises LaunchOptionsException or SettingsException in process, and
 * shows as exit code 2 with a message on stderr when the program runs. The Settings helper builds
 * the configuration for the in-process settings tests, while the process tests pass settings as
 * environment variables.
 */
using Microsoft.Extensions.Configuration;

namespace Quelbrod.EndToEnd.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row is split on single spaces, so an argument here cannot itself contain one.
    /// "--frames" alone covers a value missing at the end, and "--log --headless" shows that a
    /// following option is not swallowed as the value.
    /// </summary>
    [Theory]
    [InlineData("--wat", "Unknown option '--wat'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames needs a whole number above 0, not '0'")]
    [InlineData("--frames 1.5", "--frames needs a whole number above 0")]
    [InlineData("--log --headless", "--log needs a value")]
    [InlineData("--fixed-dt 0", "--fixed-dt needs seconds above 0 and at most 1")]
    [InlineData("--fixed-dt 2", "--fixed-dt needs seconds above 0 and at most 1")]
    [InlineData("--fixed-dt NaN", "--fixed-dt needs seconds above 0 and at most 1")]
    [InlineData("--seed seven", "--seed needs a whole number, not 'seven'")]
    [InlineData("--server ftp://example.invalid", "--server needs an http:// or https:// address")]
    [InlineData("--server localhost", "--server needs an http:// or https:// address")]
    [InlineData("--autoplay sideways", "--autoplay takes offline, online, challenge, accept or pass, not 'sideways'")]
    [InlineData("--headless --screenshot shot.png", "--screenshot needs a window")]
    public void Bad_arguments_are_refused_naming_the_argument(string args, string message)
    {
        // Assert.Throws wants exactly this exception type, while the message need only contain the
        // row's text, so a row may give just the start of it.
        var e = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args.Split(' ')));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        // "--seed -3" must be read as a value although it starts with a dash. "--autoplay" stands
        // last with nothing after it, which is what gives "offline" below.
        var o = LaunchOptions.Parse(("--headless --frames 600 --fixed-dt 0.0167 --seed -3 --data-dir d --log l.txt " +
                                     "--server https://play.example.invalid:8443 --summary s.json --demo --autoplay").Split(' '));
        // The comparison relies on value equality of LaunchOptions, so a property not listed here
        // must also have kept its default.
        Assert.Equal(new LaunchOptions
        {
            Headless = true, Frames = 600, FixedDt = 0.0167f, Seed = -3, DataDir = "d", LogPath = "l.txt",
            ServerUrl = "https://play.example.invalid:8443", SummaryPath = "s.json", Demo = true, Autoplay = "offline",
        }, o);
        Assert.True(LaunchOptions.Parse(["--verbose"]).Verbose);
        // The value of --autoplay is optional: a mode that follows is taken, and the next option
        // is still read as an option.
        Assert.Equal("online", LaunchOptions.Parse(["--autoplay", "online", "--headless"]).Autoplay);
    }

    /// <summary>
    /// In a variable's name the double underscore stands for the colon of a setting's key, so
    /// QUELBROD_Server__Url sets Server:Url. The Game:Seed row has two underscores after the prefix
    /// as well and must still reach its key.
    /// </summary>
    public static TheoryData<string[], Dictionary<string, string>, string> BadRuns => new()
    {
        { ["--bogus"], new(), "Unknown option '--bogus'" },
        { ["--headless", "--demo"], new() { ["QUELBROD_Server__Url"] = "not a url" }, "Server:Url" },
        { ["--headless", "--demo"], new() { ["QUELBROD__Game__Seed"] = "abc" }, "Game:Seed" },
        // A client time-out below its keep-alive would drop every match.
        { ["--headless"], new() { ["QUELBROD_Realtime__ServerTimeoutSeconds"] = "-1" }, "Realtime:ServerTimeoutSeconds" },
        { ["--headless"], new() { ["QUELBROD_Realtime__StreamSendRate"] = "fast" }, "Realtime:StreamSendRate" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_bad_command_line_or_setting_exits_with_2_and_says_why(string[] args, Dictionary<string, string> environment, string message)
    {
        using var app = new App();
        var run = app.Run(args, environment, timeoutSeconds: 60);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        // .NET starts each stack trace line this way, so its absence shows that the user got a
        // message and not an exception dump.
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    /// <summary>
    /// The third column is text the message must contain, usually the key itself. KeepAliveSeconds
    /// is the exception: 15 is a valid number but equals the default ServerTimeoutSeconds of 15,
    /// and the rule asks for a value strictly below it.
    /// </summary>
    [Theory]
    [InlineData("Game:TargetFrameRate", "-1", "Game:TargetFrameRate")]
    [InlineData("Game:TotalSteps", "0", "Game:TotalSteps")]
    [InlineData("Game:TotalSteps", "135", "Game:TotalSteps")]
    [InlineData("Window:Width", "12", "Window:Width")]
    [InlineData("Window:Height", "tall", "Window:Height")]
    [InlineData("Server:Url", "", "Server:Url")]
    [InlineData("Server:EmbedAt", "here", "Server:EmbedAt")]
    [InlineData("Realtime:KeepAliveSeconds", "15", "must be below Realtime:ServerTimeoutSeconds")]
    [InlineData("Realtime:ConnectTimeoutSeconds", "0", "Realtime:ConnectTimeoutSeconds")]
    [InlineData("Realtime:RandomProfileUrl", "file:///etc/passwd", "Realtime:RandomProfileUrl")]
    [InlineData("CrossPromotion:AppId", "not-a-guid", "CrossPromotion:AppId")]
    [InlineData("CrossPromotion:AccessKey", "c2hvcnQ=", "CrossPromotion:AccessKey")]
    [InlineData("CrossPromotion:BackendHost", "ftp://promo", "CrossPromotion:BackendHost")]
    public void A_bad_setting_is_refused_naming_it(string key, string value, string named)
    {
        // The launch options are left empty so that nothing from a command line can take the place
        // of the setting under test.
        var e = Assert.Throws<SettingsException>(() => RunSettings.Resolve(new LaunchOptions(), Settings((key, value))));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Settings_left_out_or_empty_take_their_defaults()
    {
        // An empty text counts as left out for these two keys: TotalSteps becomes null instead of
        // being refused as a bad number. An empty Server:Url is refused, as the rows above show.
        var run = RunSettings.Resolve(new LaunchOptions(), Settings(("Game:TotalSteps", ""), ("Game:Seed", "7"), ("Server:EmbedAt", "")));
        Assert.Equal((7, (int?)null, 540, 960, 60, (string?)null), (run.Seed, run.TotalSteps, run.WindowWidth, run.WindowHeight, run.TargetFrameRate, run.EmbedServerAt));
        // No realtime address is given, so ServerUrl here equals the Server:Url that the Settings
        // helper supplies.
        Assert.Equal((10.0, 15.0, "http://127.0.0.1:5057"), (run.Realtime.StreamSendRate, run.Realtime.ServerTimeoutSeconds, run.Realtime.ServerUrl));
    }

    /// <summary>
    /// Builds a configuration from two sources, of which the later wins. The first gives a valid
    /// Server:Url to tests that don't care about it, and a test that passes its own Server:Url,
    /// even an empty one, replaces it.
    /// </summary>
    static IConfiguration Settings(params (string Key, string Value)[] values) => new ConfigurationBuilder()
        .AddInMemoryCollection(new Dictionary<string, string?> { ["Server:Url"] = "http://127.0.0.1:5057" })
        .AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value)))
        .Build();

    [Fact]
    public void A_run_keeps_the_previous_runs_log_beside_its_own()
    {
        using var app = new App();
        // All three runs share one App and so one log path. The third run must move the log of
        // seed 22 to ".1" over that of seed 11, so only one earlier log is kept there.
        foreach (var seed in new[] { "11", "22", "33" })
            Assert.Equal(0, app.Run(["--headless", "--demo", "--frames", "2", "--seed", seed]).ExitCode);
        Assert.Contains("seed 33,", File.ReadAllText(app.LogPath));
        var previous = File.ReadAllText(app.LogPath + ".1");
        Assert.Contains("seed 22,", previous);
        Assert.DoesNotContain("seed 11,", previous);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        using var app = new App();
        var run = app.Run(["--help"], timeoutSeconds: 60);
        Assert.Equal(0, run.ExitCode);
        // This list is kept by hand: a new option is covered only once it is added here.
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--fixed-dt", "--seed", "--data-dir", "--log", "--server", "--autoplay", "--summary", "--demo" })
            Assert.Contains(option, run.Stdout);
    }

    [Fact]
    public void Version_prints_the_version_and_exits_0_without_a_window()
    {
        using var app = new App();
        var run = app.Run(["--version"], timeoutSeconds: 60);
        Assert.Equal(0, run.ExitCode);
        // Only the start is compared, so more text may follow, but a change of version number must
        // be made here too.
        Assert.StartsWith("Quelbrod 1.0.0", run.Stdout);
    }

    [Fact]
    public void The_server_address_comes_from_the_environment_unless_the_command_line_names_one()
    {
        using var app = new App();
        // Both runs get this same environment, so the second shows that --server wins over a
        // variable that is still set.
        var environment = new Dictionary<string, string> { ["QUELBROD_Server__Url"] = "http://127.0.0.1:6001" };

        var fromEnvironment = app.Run(["--headless", "--demo", "--frames", "1"], environment, timeoutSeconds: 60);
        Assert.Equal(0, fromEnvironment.ExitCode);
        Assert.Contains("server http://127.0.0.1:6001", fromEnvironment.Log);

        var fromOption = app.Run(["--headless", "--demo", "--frames", "1", "--server", "http://127.0.0.1:6002"], environment, timeoutSeconds: 60);
        Assert.Equal(0, fromOption.ExitCode);
        Assert.Contains("server http://127.0.0.1:6002", fromOption.Log);
    }
}
