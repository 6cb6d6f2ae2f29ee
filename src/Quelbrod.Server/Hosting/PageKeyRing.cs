using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.EntityFrameworkCore;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.DataProtection.StackExchangeRedis;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Realtime.ScaleOut;
using Quelbrod.Server.Storage;
using StackExchange.Redis;

namespace Quelbrod.Server.Hosting;

/// <summary>
/// The keys that seal the friends page's cookie and its forms, where every node that may read a page finds
/// them: in Redis when the nodes share one, else in PostgreSQL when they share that, so a page made by one
/// node is read by any. A server on SQLite keeps its ring in its data folder, readable by the server's user
/// only, instead of in the home folder of whoever runs it.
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
        services.AddOptions<KeyManagementOptions>().Configure<IOptions<ScaleOutOptions>, IConfiguration, IServiceProvider>((o, scale, configuration, provider) =>
        {
            if (scale.Value.Enabled)
            {
                o.XmlRepository = new RedisXmlRepository(
                    () => provider.GetRequiredService<IConnectionMultiplexer>().GetDatabase(), scale.Value.Prefix + ":page-keys");
            }
            else if (!string.IsNullOrWhiteSpace(configuration.GetConnectionString(StorageRegistration.PostgresConnection)))
            {
                o.XmlRepository = new EntityFrameworkCoreXmlRepository<QuelbrodDb>(provider, provider.GetRequiredService<ILoggerFactory>());
            }
            else
            {
                o.XmlRepository = FolderRepository(provider.GetRequiredService<DataFolder>());
            }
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
