using Microsoft.Extensions.Options;
using Quelbrod.Server.Infrastructure;

namespace Quelbrod.Server.GameServices;

/// <summary>How many new players an address may make and how many bot-match tickets a player may take, on every node together.</summary>
internal sealed class GameServicesRateLimit(IOptions<GameServicesOptions> options, RateWindows windows)
{
    public ValueTask<bool> TryNewPlayerAsync(string address) =>
        windows.TryTakeAsync("new-players", address, options.Value.NewPlayersPerAddressPerMinute, TimeSpan.FromMinutes(1));

    public ValueTask<bool> TryTicketAsync(string installation) =>
        windows.TryTakeAsync("bot-tickets", installation, options.Value.BotTicketsPerHour, TimeSpan.FromHours(1));
}
