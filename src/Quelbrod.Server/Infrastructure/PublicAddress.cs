using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quelbrod.Server.Infrastructure;

/// <summary>
/// The address put in front of links the server hands out: a setting, else the address it is bound to.
/// The request's Host header is never used, so a client cannot make the server point others elsewhere.
/// </summary>
internal static class PublicAddress
{
    public static string Of(string configured, IServer server)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return configured.TrimEnd('/');
        }
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses;
        return (addresses?.FirstOrDefault() ?? "http://127.0.0.1").TrimEnd('/');
    }
}
