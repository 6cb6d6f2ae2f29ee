using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Social;

/// <summary>
/// Who may try a password now. Three counts, each reserved before the password is checked, so a burst sent
/// at once is held to the same numbers as one sent slowly:
/// - failed sign-ins from one address (an IPv6 address counts by its /64), whatever the names;
/// - failed sign-ins for one name from one address: past the limit that address may not try that name;
/// - failed sign-ins for one name from anywhere: past the same limit each try waits longer before it is
///   checked, doubling up to a cap. The name is never refused outright, so a stranger who floods it slows
///   its owner down but cannot shut the owner out.
/// A right password gives back its reservations and clears the name's count.
/// </summary>
internal sealed class SignInGuard(ISignInCounters counters, IOptions<SocialOptions> options)
{
    private const double FirstDelaySeconds = 0.25;

    /// <summary>What a sign-in reserved, settled by <see cref="SucceededAsync"/> or <see cref="FailedAsync"/>.</summary>
    public sealed record Ticket(string AddressKey, string PairKey, string NameKey, TimeSpan Delay);

    /// <summary>A ticket to check the password after <see cref="Ticket.Delay"/>, or the time to wait when refused.</summary>
    public sealed record Admission(Ticket? Ticket, string? Refusal, TimeSpan RetryAfter);

    public async Task<Admission> AdmitAsync(string normalizedUserName, IPAddress? address, CancellationToken ct)
    {
        var o = options.Value;
        var window = TimeSpan.FromMinutes(o.FailedSignInWindowMinutes);
        var from = AddressKey(address);
        var ticket = new Ticket($"signin:address:{from}", $"signin:pair:{from}|{normalizedUserName}", $"signin:name:{normalizedUserName}", TimeSpan.Zero);

        var (fromAddress, addressLeft) = await counters.AddAsync(ticket.AddressKey, window, ct);
        if (fromAddress > o.FailedSignInsPerAddress)
        {
            return new Admission(null, "too many failed sign-ins from this address; wait a few minutes", addressLeft);
        }
        var (forPair, pairLeft) = await counters.AddAsync(ticket.PairKey, window, ct);
        if (forPair > o.FailedSignInsAllowed)
        {
            await counters.SubtractAsync(ticket.AddressKey, ct);
            return new Admission(null, "too many failed sign-ins for this user name; wait a few minutes", pairLeft);
        }
        var forName = await counters.ReadAsync(ticket.NameKey, ct);
        return new Admission(ticket with { Delay = DelayAfter(forName) }, null, TimeSpan.Zero);
    }

    public async Task SucceededAsync(Ticket ticket, CancellationToken ct)
    {
        await counters.SubtractAsync(ticket.AddressKey, ct);
        await counters.ResetAsync(ticket.PairKey, ct);
        await counters.ResetAsync(ticket.NameKey, ct);
    }

    /// <summary>The password was never checked (the server was too busy): the reservations go back.</summary>
    public async Task UncheckedAsync(Ticket ticket, CancellationToken ct)
    {
        await counters.SubtractAsync(ticket.AddressKey, ct);
        await counters.SubtractAsync(ticket.PairKey, ct);
    }

    public async Task FailedAsync(Ticket ticket, CancellationToken ct) =>
        await counters.AddAsync(ticket.NameKey, TimeSpan.FromMinutes(options.Value.FailedSignInWindowMinutes), ct);

    /// <summary>How long a try for a name waits after that many failures for it from anywhere.</summary>
    public TimeSpan DelayAfter(long failures)
    {
        var o = options.Value;
        var beyond = failures - o.FailedSignInsAllowed;
        if (beyond <= 0)
        {
            return TimeSpan.Zero;
        }
        var seconds = FirstDelaySeconds * Math.Pow(2, Math.Min(beyond - 1, 30));
        return TimeSpan.FromSeconds(Math.Min(seconds, o.SignInDelayMaxSeconds));
    }

    /// <summary>The address as counted: IPv4 as is, IPv6 by its /64, which one subscriber usually holds whole.</summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
