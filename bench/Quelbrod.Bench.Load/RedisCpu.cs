/*
 * Works out how many cores Redis kept busy between two moments, from its running total of CPU
 * seconds and the time of each reading. A reading that is not configured or fails is null, and the
 * result is then null too, so the run goes on without the figure.
 */
using System.Globalization;
using StackExchange.Redis;

namespace Quelbrod.Bench.Load;

/// <summary>The CPU time Redis itself reports (INFO cpu), for runs whose nodes share one.</summary>
internal static class RedisCpu
{
    public static async Task<(double Seconds, DateTime At)?> SampleAsync(string? configuration)
    {
        if (configuration is null)
        {
            return null;
        }
        try
        {
            var options = ConfigurationOptions.Parse(configuration);
            options.AllowAdmin = true;
            await using var redis = await ConnectionMultiplexer.ConnectAsync(options);
            // Reads only the first endpoint of the configuration.
            var server = redis.GetServer(redis.GetEndPoints()[0]);
            var cpu = (await server.InfoAsync("cpu")).SelectMany(g => g).ToDictionary(p => p.Key, p => p.Value);
            return (double.Parse(cpu["used_cpu_sys"], CultureInfo.InvariantCulture) + double.Parse(cpu["used_cpu_user"], CultureInfo.InvariantCulture), DateTime.UtcNow);
        }
        catch (Exception ex) when (ex is RedisException or RedisCommandException or KeyNotFoundException or FormatException)
        {
            Console.Error.WriteLine("redis CPU not read: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// From 10 to 13 CPU seconds over 6 s gives 0.5 cores. The tiny floor prevents a division by
    /// zero.
    /// </summary>
    public static double? Cores((double Seconds, DateTime At)? before, (double Seconds, DateTime At)? after) =>
        before is { } b && after is { } a ? (a.Seconds - b.Seconds) / Math.Max(1e-9, (a.At - b.At).TotalSeconds) : null;
}
