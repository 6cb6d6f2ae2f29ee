namespace Quelbrod;

/// <summary>Reads the command line and the settings, then runs the game (or the dice demo) until it quits.</summary>
internal static class Program
{
    public const int ExitOk = 0, ExitFailed = 1, ExitBadCommandLine = 2;

    static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"Quelbrod: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitBadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            var version = typeof(Program).Assembly
                .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            Console.WriteLine($"Quelbrod {version ?? "unknown"}");
            return ExitOk;
        }

        RunSettings settings;
        try
        {
            settings = RunSettings.Resolve(options, AppSettings.Load(options));
        }
        catch (Exception e) when (e is LaunchOptionsException or SettingsException)
        {
            Console.Error.WriteLine($"Quelbrod: {e.Message}");
            return ExitBadCommandLine;
        }
        // The scene's pictures and sounds, the physics warm-up and the fonts are made on worker threads while the
        // window opens: after the settings, which they would only slow down (both JIT much).
        if (!options.Demo) Quelbrod.Game.Scene.GameScene.PrepareContent();
        Quelbrod.Engine.Physics.PhysicsWorld.WarmupInBackground();
        if (!options.Headless) Quelbrod.Engine.Raylib.RaylibBackend.PrepareInBackground();

        return Runner.Run(options, settings);
    }
}
