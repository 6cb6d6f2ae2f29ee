using Quelbrod.Engine;
using Quelbrod.Game.Platform;
using Quelbrod.Services;
using Quelbrod.Services.Realtime;
using Quelbrod.Services.Social;
using Quelbrod.Services.Store;

namespace Quelbrod;

/// <summary>Connects online play to the configured server, with a server of the game's own behind the default address.</summary>
internal static class OnlineSetup
{
    /// <summary>
    /// Installs every client of the game server. When the server address is the one to embed at
    /// (Server:EmbedAt), the first connection or request that finds it silent starts a server here (at launch,
    /// since the store asks then), so two games on one machine meet with no set-up. Any other silent address is left alone: the search then falls back to a
    /// bot after its time-out.
    /// </summary>
    public static ServerOnDemand? Install(RunSettings settings, ref GameServices services)
    {
        var embedded = settings.EmbedServerAt != null && SameAddress(settings.ServerUrl, settings.EmbedServerAt)
            ? new ServerOnDemand(settings.ServerUrl, Path.Combine(settings.DataDir, "server"), settings.TotalSteps)
            : null;
        services = services.AddOnlinePlay(settings.Realtime, DevLog.Write, embedded is null ? null : embedded.EnsureAsync);
        services = services.AddAdsAndAppEvents(settings.ServerUrl, settings.DataDir, settings.AdUnits, DevLog.Write,
            embedded is null ? null : embedded.EnsureAsync);
        services = services.AddSocial(settings.Social, settings.ServerUrl, settings.DataDir, DevLog.Write,
            embedded is null ? null : embedded.EnsureAsync);
        // The sandbox store lives on the same server; the outside pages' addresses are settings (section Pages).
        services = services.AddStore(settings.ServerUrl, settings.DataDir, settings.Pages.Addresses(settings.ServerUrl), DevLog.Write,
            embedded is null ? null : embedded.EnsureAsync);
        if (settings.CrossPromotion is { } promotion)
            services = services.AddCrossPromotion(promotion, settings.ServerUrl, DevLog.Write, embedded is null ? null : embedded.EnsureAsync);
        services = services.AddGames(settings.ServerUrl, settings.DataDir, settings.Games, DevLog.Write,
            embedded is null ? null : embedded.EnsureAsync);
        // The game pumps the backend every frame, so its lookups answer the match's opponent card.
        services = services with { Players = services.Backend as IPlayerDirectory };
        return embedded;
    }

    static bool SameAddress(string a, string b) =>
        Uri.TryCreate(a, UriKind.Absolute, out var x) && Uri.TryCreate(b, UriKind.Absolute, out var y) &&
        Uri.Compare(x, y, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
