using Quelbrod.Game.Ads;
using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Match;

/// <summary>The top-level flow: menu, match, game over, replay and revive.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? Instance;
    [ProcessWide] public static GameMode CURRENT_MODE = GameMode.PlayOffline;

    // Made once and reused; it holds no reference to a manager, which dies with every reload.
    [ProcessWide] static Action<bool>? multiplayerNameCallback;

    internal static void ResetProcess()
    {
        CURRENT_MODE = GameMode.PlayOffline;
        multiplayerNameCallback = null;
    }

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        // The mode is static and outlives a reload, so it is put back to offline at each load.
        CURRENT_MODE = GameMode.PlayOffline;
    }

    protected override void Start()
    {
        AnalyticsService.ReportToFacebook(AnalyticsService.MENU_SCENE);
        DoReset();
        CrossPromotion.CloseThumbnail();
    }

    public void DoReset()
    {
        var sm = SoundManager.Instance;
        if (sm != null && sm.gameplayBG != null && !sm.gameplayBG.isPlaying) SoundManager.PlaySound(sm.gameplayBG);
        ScoreManager.ResetScore();
        UIPurchasePageCurrency.UpdateCurrency(StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        UIGamePlayCurrency.UpdateCurrency(StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        if (sm != null && sm.menuBG != null && !sm.menuBG.isPlaying) SoundManager.PlaySound(sm.menuBG);
        if (sm != null) sm.index = 0;
        GlobalData.isInGamePlay = false;
        GlobalData.isGameOver = false;
        if (GlobalData.isReviveTaken)
        {
            GlobalData.isReviveTaken = false;
            DoPlay(false);
        }
        else Replay.StartPending(this);
    }

    public void DoPlay(bool isToThrow)
    {
        GlobalData.isGameOver = false;
        matchEnded = false;
        UI.Instance?.Show(UI.Instance.gamePlayTemplate, true, true);
        AnalyticsService.Report(AnalyticsService.GAME_PLAY_SCENE);
        GlobalData.isInGamePlay = true;
    }

    public void DoGameOver(bool selfWinner)
    {
        GlobalData.isGameOver = true;
        GlobalData.isInGamePlay = false;
        if (selfWinner && Controllers.self.IsAlive()) Controllers.self!.playerController.selfWin = true;
        MatchEnded();
        UI.Instance?.Show(UI.Instance.gameOverTemplate, true, true);
        AnalyticsService.Report(AnalyticsService.GAME_OVER_SCENE);
        DevLog.Write("Game Over");
        MatchEvents.RaiseGameOver();
    }

    // Once per match, however it ends: the player's record and the first match's hints hear of it.
    bool matchEnded;

    void MatchEnded()
    {
        if (matchEnded) return;
        matchEnded = true;
        var players = Controllers.self.IsAlive() ? Controllers.self!.playerController : null;
        MatchRecord.MatchEnded(players?.selfWin == true, players?.noContest == true);
        FirstMatchHints.MatchEnded();
    }

    public void DoPlayOffline()
    {
        CURRENT_MODE = GameMode.PlayOffline;
        if (ProfileManager.HasName()) { DoPlay(false); return; }
        UIMenu.Instance?.HideHome();
        ProfileManager.ShowEnterName(saved =>
        {
            // Instance is looked up when the answer arrives, so the callback holds on to no
            // manager that a reload may have replaced.
            if (saved) Instance?.DoPlay(false);
            else UIMenu.Instance?.ShowHome();
        });
    }

    public void DoPlayMultiplayer()
    {
        CURRENT_MODE = GameMode.Multiplayer;
        if (ProfileManager.HasName()) { MultiplayerManager.OnJoinOrHostRandomButtonClick(); return; }
        multiplayerNameCallback ??= saved =>
        {
            if (saved) MultiplayerManager.OnJoinOrHostRandomButtonClick();
            else UIMenu.Instance?.ShowHome();
        };
        ProfileManager.ShowEnterName(multiplayerNameCallback);
    }

    /// <summary>
    /// Only records the mode; no page is shown and no match starts from here.
    /// </summary>
    public void DoPlayWithFriends() => CURRENT_MODE = GameMode.PlayWithFriends;

    /// <summary>Two people on this machine, seated by the pass-and-play setup (or by the match before, on REPLAY).</summary>
    public void DoPlayPassAndPlay()
    {
        CURRENT_MODE = GameMode.PassAndPlay;
        DoPlay(false);
    }

    /// <summary>The back key during a match: deliberately nothing.</summary>
    public void DoPause() { }

    /// <summary>
    /// The player gives the match up: it is lost, and the game goes home without the game-over page.
    /// Online this device leaves the room, so the other one wins by the leaving rule.
    /// </summary>
    public void DoLeave()
    {
        if (!GlobalData.isInGamePlay || GlobalData.isGameOver) return;
        MatchPause.Resume();
        GlobalData.isGameOver = true;
        if (Controllers.self.IsAlive())
        {
            var players = Controllers.self!.playerController;
            players.selfWin = false;
            players.StopAllTimer();
        }
        // Leaving gives the match up, so it counts as lost.
        MatchEnded();
        DevLog.Write("Left the match");
        if (MultiplayerController.IsMultiplayer)
        {
            MultiplayerController.IsMultiplayer = false;
            MultiplayerManager.DisconnectFromServer();
        }
        MultiplayerController.IsBotMultiplayer = false;
        Navigation.Instance?.LoadScene(0, true);
    }

    /// <summary>REPLAY: back through the reload, then a new match of the kind just played.</summary>
    public void DoReplay()
    {
        if (Navigation.Instance is not { isLoading: false } navigation) return;
        Replay.pending = Replay.KindOfMatchPlayed();
        navigation.LoadScene(0, true);
    }

    public void DoRevive()
    {
        AnalyticsService.Report(AnalyticsService.REVIVIAL_SCENE);
        // The static flag carries the request over the reload, where DoReset finds it and goes
        // straight into play.
        GlobalData.isReviveTaken = true;
        // Restored so that the new match does not start on a slowed or stopped clock.
        Time.timeScale = 1;
        Navigation.Instance?.LoadScene(0, true);
    }
}
