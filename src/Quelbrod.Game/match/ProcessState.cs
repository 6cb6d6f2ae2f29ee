using Quelbrod.Game.Ads;
using Quelbrod.Game.Autoplay;
using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;

namespace Quelbrod.Game.Match;

/// <summary>
/// Everything that lives for the whole process rather than one scene: the flags, the mode, the services
/// handed in at launch and the static events' subscribers. Scene reloads keep it; a new launch, and every
/// test, starts from here.
/// </summary>
public static class ProcessState
{
    public static void Reset(GameServices? services = null)
    {
        GlobalData.Reset();
        GameManager.CURRENT_MODE = GameMode.PlayOffline;
        MultiplayerController.IsMultiplayer = false;
        MultiplayerController.IsBotMultiplayer = false;
        MultiplayerManager.ClearSubscribers();
        ProfileManager.ClearSubscribers();
        NativeActivity.ClearSubscribers();
        PushNotification.ResetProcess();
        AnalyticsService.ResetProcess();
        AdService.ResetProcess();
        Store.StoreState.Reset();
        CrossPromotion.ResetProcess();
        MatchSummary.Uninstall();
        MatchSummary.Reset();
        Time.timeScale = 1;
        GameServices.Current = services ?? GameServices.None;
    }
}
