/*
 * Turns the merged configuration into the one record that Runner and OnlineSetup work from.
 * Program calls Resolve after parsing the command line and before any window or worker thread
 * starts, so a LaunchOptionsException or SettingsException thrown here ends the run with exit code
 * 2. Most values come from the bound sections; the log path, the autoplay mode and the test for an
 * explicit seed are read straight from LaunchOptions. Blank optional settings become null, which
 * later code takes as "feature off".
 */
using Microsoft.Extensions.Configuration;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Platform;
using Quelbrod.Services;
using Quelbrod.Services.Realtime;
using Quelbrod.Services.Social;
using Quelbrod.Settings;

namespace Quelbrod;

/// <summary>Everything a run needs once the command line and the settings are merged.</summary>
internal sealed record RunSettings(
    int Seed,
    string DataDir,
    string LogPath,
    string ServerUrl,
    string? EmbedServerAt,
    int WindowWidth,
    int WindowHeight,
    int TargetFrameRate,
    int? TotalSteps,
    RealtimeClientOptions Realtime,
    AdUnitIds AdUnits,
    SocialClientOptions Social,
    PagesOptions Pages,
    GameServicesIds Games,
    CrossPromotionSettings? CrossPromotion = null,
    Quelbrod.Game.Autoplay.AutoplayAccount? AutoplayAccount = null,
    Quelbrod.Game.Autoplay.AutoplayChoices? AutoplayChoices = null)
{
    /// <summary>Merges the settings (which already hold the command line's values); throws naming a bad setting.</summary>
    public static RunSettings Resolve(LaunchOptions options, IConfiguration config)
    {
        var game = AppSettings.Bind<GameOptions>(config, GameOptions.Section);
        var window = AppSettings.Bind<WindowOptions>(config, WindowOptions.Section);
        var server = AppSettings.Bind<ServerOptions>(config, ServerOptions.Section);
        var realtime = AppSettings.Bind<RealtimeClientOptions>(config, RealtimeClientOptions.Section);
        var ads = AppSettings.Bind<AdsOptions>(config, AdsOptions.Section);
        var social = AppSettings.Bind<SocialClientOptions>(config, SocialClientOptions.Section);
        var pages = AppSettings.Bind<PagesOptions>(config, PagesOptions.Section);
        var promotion = AppSettings.Bind<CrossPromotionOptions>(config, CrossPromotionOptions.Section);
        var games = AppSettings.Bind<GameServicesOptions>(config, GameServicesOptions.Section);
        var autoplay = AppSettings.Bind<AutoplayOptions>(config, AutoplayOptions.Section);
        // Overwrites any address bound from the realtime section, so matches use the same server
        // as the store, social and game services.
        realtime.ServerUrl = server.Url;

        // A relative folder is resolved against the current directory; the default log path below
        // builds on the result.
        var dataDir = string.IsNullOrWhiteSpace(game.DataDir) ? DataFolder.Default() : Path.GetFullPath(game.DataDir);
        // Seed 0 in the settings means a new seed every run; the log names it so a run can be replayed.
        int seed = game.Seed;
        // An explicit --seed 0 stays 0. The drawn seed runs from 1 to int.MaxValue - 1, so it
        // can't be mistaken for the "new seed" marker when replayed.
        if (seed == 0 && options.Seed == null) seed = Random.Shared.Next(1, int.MaxValue);

        // Arguments go by position, and neighbours such as width, height and frame rate share a
        // type, so a swap would still compile.
        return new RunSettings(
            seed,
            dataDir,
            options.LogPath != null ? Path.GetFullPath(options.LogPath) : Path.Combine(dataDir, "quelbrod.log"),
            server.Url,
            string.IsNullOrWhiteSpace(server.EmbedAt) ? null : server.EmbedAt,
            window.Width,
            window.Height,
            game.TargetFrameRate,
            game.TotalSteps,
            realtime,
            new AdUnitIds(ads.AndroidBannerID, ads.AndroidInterstitialID, ads.AndroidRewardedID, ads.iOSBannerID, ads.iOSInterstitialID, ads.iOSRewardedID),
            social,
            pages,
            games.Ids(),
            promotion.AppId.Length == 0 ? null
                : new CrossPromotionSettings { BackendHost = promotion.BackendHost, AppId = promotion.AppId, AccessKey = promotion.AccessKey, Ffmpeg = promotion.Ffmpeg },
            options.Autoplay is "challenge" or "accept" && autoplay.UserName.Length > 0
                ? new Quelbrod.Game.Autoplay.AutoplayAccount(autoplay.UserName, autoplay.Password)
                : null,
            new Quelbrod.Game.Autoplay.AutoplayChoices(autoplay.Rematch, autoplay.Emote));
    }
}
