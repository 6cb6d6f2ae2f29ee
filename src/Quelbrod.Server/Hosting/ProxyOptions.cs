using System.ComponentModel.DataAnnotations;
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Hosting;

/// <summary>
/// The proxies in front of the server (section "Proxy"). Only a connection from one of them may say, in
/// X-Forwarded-For and X-Forwarded-Proto, whom it carries; anyone else's headers are ignored, so nobody can
/// pick the address the server's per-address limits count.
/// </summary>
public sealed class ProxyOptions : IValidatableObject
{
    public const string Section = "Proxy";

    /// <summary>Addresses and networks of trusted proxies, separated by commas: "127.0.0.1, 10.0.0.0/8". Empty: none.</summary>
    [StringLength(4096)]
    public string Trusted { get; set; } = "";

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        foreach (var entry in Entries(Trusted))
        {
            if (!System.Net.IPNetwork.TryParse(entry, out _) && !IPAddress.TryParse(entry, out _))
            {
                yield return new ValidationResult(
                    $"{Section}:{nameof(Trusted)} has '{entry}', which is neither an address nor a network such as 10.0.0.0/8.", [nameof(Trusted)]);
            }
        }
    }

    internal static IEnumerable<string> Entries(string list) =>
        list.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}

internal static class TrustedProxies
{
    public static IServiceCollection AddTrustedProxies(this IServiceCollection services)
    {
        services.AddSettings<ProxyOptions>(ProxyOptions.Section);
        services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<ProxyOptions>>((o, proxies) =>
        {
            // The middleware trusts every sender when both lists are empty, so with no proxy it reads nothing.
            var entries = ProxyOptions.Entries(proxies.Value.Trusted).ToList();
            o.ForwardedHeaders = entries.Count == 0 ? ForwardedHeaders.None : ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // ASP.NET Core trusts loopback by default; here nothing is trusted unless the operator names it.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
#pragma warning disable ASPDEPR005 // The older list still holds loopback and is still read.
            o.KnownNetworks.Clear();
#pragma warning restore ASPDEPR005
            // Each trusted hop in turn may name the one before it; the first untrusted one is the player.
            o.ForwardLimit = null;
            foreach (var entry in entries)
            {
                if (IPAddress.TryParse(entry, out var address))
                {
                    o.KnownProxies.Add(address);
                    if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
                    {
                        // Kestrel may report an IPv4 peer as IPv4-mapped IPv6 on a dual-stack socket.
                        o.KnownProxies.Add(address.MapToIPv6());
                    }
                }
                else if (System.Net.IPNetwork.TryParse(entry, out var network))
                {
                    o.KnownIPNetworks.Add(network);
                }
            }
        });
        return services;
    }
}
