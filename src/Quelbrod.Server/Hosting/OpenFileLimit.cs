using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quelbrod.Server.Hosting;

/// <summary>
/// Every socket is an open file. At the process's open-file limit the runtime itself fails and the node
/// aborts ("Out of memory."), taking every room with it; so Kestrel turns connections away a margin
/// short of the limit, and the node goes on serving the ones it has.
/// </summary>
internal static class OpenFileLimit
{
    /// <summary>Files kept for everything but players' sockets: the database, Redis, logs, the runtime's own.</summary>
    public const int Reserve = 512;

    /// <summary>The soft limit on open files, where the system tells it; null when it does not or there is none.</summary>
    public static long? Read()
    {
        const string Path = "/proc/self/limits";
        if (!File.Exists(Path))
        {
            return null;
        }
        foreach (var line in File.ReadLines(Path))
        {
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], out var soft) ? soft : null;
            }
        }
        return null;
    }

    /// <summary>
    /// Splits what the limit leaves between upgraded connections (the players' WebSockets) and plain HTTP
    /// ones, so both together stay under it.
    /// </summary>
    public static (long WebSockets, long Http) Caps(long openFiles)
    {
        var sockets = Math.Max(64, openFiles - Reserve);
        var http = Math.Max(32, sockets / 8);
        return (Math.Max(32, sockets - http), http);
    }

    /// <summary>Sets Kestrel's caps from the limit; nothing when there is no limit to keep.</summary>
    public static void Apply(KestrelServerLimits limits, long? openFiles)
    {
        if (openFiles is not { } files || files > int.MaxValue)
        {
            return;
        }
        var (webSockets, http) = Caps(files);
        limits.MaxConcurrentConnections = http;
        limits.MaxConcurrentUpgradedConnections = webSockets;
    }
}
