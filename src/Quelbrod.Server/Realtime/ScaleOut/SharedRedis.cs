using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// The Redis that nodes share, for state any node may be asked about (challenges, limits and counters that
/// must hold across nodes). On a single node there is none: <see cref="Database"/> is null and the caller
/// keeps its state in process, as one node always has.
/// </summary>
internal sealed class SharedRedis(IOptions<ScaleOutOptions> options, IServiceProvider services)
{
    public IDatabase? Database => options.Value.Enabled ? services.GetRequiredService<IConnectionMultiplexer>().GetDatabase() : null;

    /// <summary>A key under the deployment's prefix.</summary>
    public RedisKey Key(string name) => options.Value.Prefix + ":" + name;
}
