using Microsoft.Extensions.Configuration;
using Quelbrod.Server.Hosting;

namespace Quelbrod;

/// <summary>The settings in force: appsettings.json, then QUELBROD_ environment variables, then the command line.</summary>
/// <remarks>
/// Section and key names are those of appsettings.json, with "__" between levels: QUELBROD_Server__Url (or
/// QUELBROD__Server__Url) sets Server:Url.
/// </remarks>
internal static class AppSettings
{
    public static IConfiguration Load(LaunchOptions options, string? baseDirectory = null)
    {
        var fromCommandLine = new Dictionary<string, string?>();
        if (options.ServerUrl != null) fromCommandLine["Server:Url"] = options.ServerUrl;
        if (options.DataDir != null) fromCommandLine["Game:DataDir"] = options.DataDir;
        if (options.Seed is int seed) fromCommandLine["Game:Seed"] = seed.ToString(System.Globalization.CultureInfo.InvariantCulture);

        return new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("QUELBROD_")
            .AddEnvironmentVariables("QUELBROD__")
            .AddInMemoryCollection(fromCommandLine)
            .Build();
    }

    /// <summary>Binds one section to its settings class and checks it; throws <see cref="SettingsException"/> naming a bad value.</summary>
    public static T Bind<T>(IConfiguration config, string section) where T : class, new()
    {
        var settings = new T();
        try
        {
            config.GetSection(section).Bind(settings);
        }
        catch (InvalidOperationException e) when (e.InnerException is FormatException or OverflowException or ArgumentException)
        {
            // The binder's words name the path and the value: "Failed to convert configuration value 'abc' at 'Game:Seed' ...".
            throw new SettingsException(e.Message);
        }
        var problems = SettingsCheck.Problems(section, settings);
        return problems.Count == 0 ? settings : throw new SettingsException(string.Join(" ", problems));
    }
}
