using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.DataProtection.StackExchangeRedis;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Realtime.ScaleOut;
using StackExchange.Redis;

namespace Quelbrod.Server.Hosting;

/// <summary>
/// The keys that seal the friends page's cookie and its forms. Nodes sharing a Redis share one key ring
/// there, so a page made by one node is read by any; a single node keeps its ring in its data folder,
/// readable by the server's user only, instead of in the home folder of whoever runs it.
/// </summary>
internal static class PageKeyRing
{
    public const string ApplicationName = "quelbrod-server";

    public const string FolderName = "page-keys";

    public static IServiceCollection AddPageKeyRing(this IServiceCollection services)
    {
        // The same application name on every node: keys are isolated per application, and the default
        // name is the content root, which differs from node to node.
        services.AddDataProtection().SetApplicationName(ApplicationName);
        services.AddOptions<KeyManagementOptions>().Configure<IOptions<ScaleOutOptions>, IServiceProvider>((o, scale, provider) =>
        {
            o.XmlRepository = scale.Value.Enabled
                ? new RedisXmlRepository(() => provider.GetRequiredService<IConnectionMultiplexer>().GetDatabase(), scale.Value.Prefix + ":page-keys")
                : FolderRepository(provider.GetRequiredService<DataFolder>());
        });
        return services;
    }

    private static FileSystemXmlRepository FolderRepository(DataFolder folder)
    {
        var keys = Path.Combine(folder.Path, FolderName);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(keys);
        }
        else
        {
            Directory.CreateDirectory(keys, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return new FileSystemXmlRepository(new DirectoryInfo(keys), NullLoggerFactory.Instance);
    }
}
