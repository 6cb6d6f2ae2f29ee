using System.Reflection;

namespace Quelbrod.Server.Hosting;

/// <summary>
/// What the server's own command line asks for before ASP.NET Core reads the rest: a word of help, the
/// version, or the migration step. Everything else (--urls, --Section:Key value) is settings.
/// </summary>
internal sealed record ServerCommandLine(ServerCommand Command, string[] SettingsArgs)
{
    public const string MigrateWord = "migrate";

    public const string Usage = """
        Usage: Quelbrod.Server [migrate] [options]

          migrate                 bring the database up to date and exit; nodes started after it have
                                  nothing left to migrate
          --urls URL[;URL...]     the addresses to listen on (default http://127.0.0.1:5057)
          --Section:Key VALUE     any setting, for instance --Redis:Configuration 127.0.0.1:6379
                                  (or --Section:Key=VALUE)
          --version               print the version and exit
          --help                  show this text

        Settings: the built-in defaults, then appsettings.json in the working folder, then environment
        variables (ConnectionStrings__Postgres, Social__SigningKey, ...), then these options.
        Health: /health/live (the process answers), /health/ready and /health (database and Redis).
        Exit codes: 0 stopped normally (SIGTERM, Ctrl+C) or migrated, 1 failed (the log says why),
        2 a bad setting or an address already in use (the message names it).
        """;

    public static ServerCommandLine Parse(string[] args)
    {
        // Values of settings may be anything, so only the words an operator types on their own count.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            return new ServerCommandLine(ServerCommand.Help, []);
        }
        if (args.Any(a => a == "--version"))
        {
            return new ServerCommandLine(ServerCommand.Version, []);
        }
        if (args.Length > 0 && args[0] == MigrateWord)
        {
            return new ServerCommandLine(ServerCommand.Migrate, args[1..]);
        }
        return new ServerCommandLine(ServerCommand.Serve, args);
    }

    /// <summary>The informational version of the server assembly ("1.0.0+commit" when built from git).</summary>
    public static string Version() =>
        typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ServerCommandLine).Assembly.GetName().Version?.ToString()
        ?? "unknown";
}

internal enum ServerCommand
{
    Serve,
    Migrate,
    Help,
    Version,
}
