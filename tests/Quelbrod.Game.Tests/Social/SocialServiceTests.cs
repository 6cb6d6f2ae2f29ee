/*
 * Checks SocialService against a whole game world whose games platform and native side are
 * scripted. Start builds that world with a chosen stored login, best score and sign-in outcome;
 * each test then acts through the service, a page's button or ScoreManager, and lets frames or
 * seconds pass so that queued answers and pop-ups can arrive. Results are read from the scripted
 * objects' records, from the stored keys and from the screens' own texts. The world has to be
 * disposed at the end of each test, since the game is reached through static instances.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Tests.Match;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Social;

/// <summary>Sign-in at start and after a failure, scores and achievements, the screens' buttons, and sharing.</summary>
public class SocialServiceTests
{
    /// <summary>
    /// A null storedLogin leaves the key unwritten, which is what a first start looks like. A
    /// stored 1 means the last sign-in failed and 0 that it worked.
    /// </summary>
    static (MatchWorld World, ScriptedGames Games, ScriptedNative Native) Start(int? storedLogin = null, int best = 0, bool signInWorks = true)
    {
        var games = new ScriptedGames();
        games.SignInAnswers.Enqueue(signInWorks);
        var native = new ScriptedNative();
        var w = new MatchWorld(seed: 3, services: new GameServices { Games = games, Native = native });
        if (storedLogin is int stored) w.Host.Store.SetInt(SocialService.LOGIN_KEY, stored);
        w.Host.Store.SetInt(CONSTANT.BEST_SCORE_KEY, best);
        w.Host.ScreenCapture = () => new Texture("screen", 6, 4);
        // Lets the start-up code run, so the automatic sign-in has been asked for when the test
        // gets the world.
        w.Frames(2);
        return (w, games, native);
    }

    [Fact]
    public void A_first_start_signs_in_at_once_and_posts_the_best_score()
    {
        var (w, games, _) = Start(best: 3);
        // A variable from a deconstruction cannot itself be declared with using, so this second
        // name is what disposes the world.
        using var _w = w;
        Assert.Single(games.SignIns);
        w.Frames(2);
        Assert.True(games.IsSignedIn);
        // The default of -1 tells a stored 0, a sign-in that worked, from a key that was never
        // written.
        Assert.Equal(0, w.Host.Store.GetInt(SocialService.LOGIN_KEY, -1));
        Assert.Equal(["score board 3"], games.Events);
    }

    [Fact]
    public void A_failed_sign_in_is_not_tried_at_the_next_start_until_a_screen_is_asked_for()
    {
        var (first, games, _) = Start(signInWorks: false);
        int stored;
        // The first world is disposed before the second is built, and only the stored number is
        // carried over, as between two runs of the game.
        using (first)
        {
            first.Frames(2);
            Assert.False(games.IsSignedIn);
            stored = first.Host.Store.GetInt(SocialService.LOGIN_KEY);
            Assert.Equal(1, stored);
        }

        var (w, again, _) = Start(storedLogin: stored);
        using var _w = w;
        w.Frames(5);
        // Five frames without an attempt show that the stored 1 holds back the automatic sign-in.
        Assert.Empty(again.SignIns);

        // Asking for the achievements signs in, then opens them.
        again.Achievements = ScriptedGames.MakeAchievements(unlocked: 2);
        SocialService.ShowAchievement();
        w.Frames(3);
        Assert.Single(again.SignIns);
        Assert.True(UIGamesScreens.Instance!.IsAchievementsOpen);
        // Rows are counted only while active, so unused rows left in the list cannot add to the
        // two unlocked ones.
        Assert.Equal(2, UIGamesScreens.Instance.achievementRows.Count(r => r.GameObject.ActiveSelf && r.unlocked));
        Assert.Equal(0, w.Host.Store.GetInt(SocialService.LOGIN_KEY));
    }

    [Fact]
    public void A_screen_asked_for_while_the_sign_in_fails_shows_the_network_pop_up_and_opens_nothing()
    {
        // The stored 1 keeps the start quiet, so the one scripted refusal is left for the sign-in
        // the button causes.
        var (w, _, _) = Start(storedLogin: 1, signInWorks: false);
        using var _w = w;
        UI.Instance!.currentActivePage!.GetRequired<UIButton>().Leaderboard();
        w.Seconds(0.6f);
        Assert.True(PopUp.IsOpen());
        Assert.Equal(SocialService.NETWORK_PROBLEM, PopUp.Instance!.details.text);
        Assert.Equal("OK", PopUp.Instance.cancelTextValue.text);
        Assert.False(UIGamesScreens.Instance!.IsOpen);
        // The failed attempt leaves the 1 in place, so the next start stays quiet as well.
        Assert.Equal(1, w.Host.Store.GetInt(SocialService.LOGIN_KEY));
    }

    [Fact]
    public void The_back_key_closes_an_open_screen_and_asks_nothing()
    {
        var (w, games, _) = Start();
        using var _w = w;
        games.Board = ScriptedGames.MakeBoard(3, ownRank: 2);
        w.Frames(2);
        SocialService.ShowLeaderBoard();
        w.Frames(2);
        Assert.True(UIGamesScreens.Instance!.IsLeaderboardOpen);
        Navigation.Instance!.Back();
        w.Seconds(0.5f);
        Assert.False(UIGamesScreens.Instance.IsOpen);
        // On the menu with nothing open, the back key could lead to a question; here it must be
        // used up by closing the screen.
        Assert.False(PopUp.IsOpen());
        Assert.Equal("Menu", UI.Instance!.currentActivePage!.Name);
    }

    [Fact]
    public void The_leaderboard_shows_the_players_own_name_and_picture_and_the_platform_learns_the_name_first()
    {
        var (w, games, _) = Start();
        using var _w = w;
        games.Board = ScriptedGames.MakeBoard(3, ownRank: 2);
        w.Frames(2);
        // SignIns records the name given with each attempt; the start uses the default one.
        Assert.Equal(["Player"], games.SignIns);
        // Signed in to the network since the start: a name and a picture of the player's own.
        ProfileManager.SetName("Bea");
        var mine = new Texture("mine", 4, 4);
        // Set directly on the manager, so no network login is needed to give the player a picture.
        ProfileManager.Instance!.profilePicTexture = mine;

        SocialService.ShowLeaderBoard();
        w.Frames(4);
        // The changed name causes a second sign-in before the board opens, so the platform knows
        // "Bea" first.
        Assert.Equal(["Player", "Bea"], games.SignIns);
        var screens = UIGamesScreens.Instance!;
        Assert.True(screens.IsLeaderboardOpen);
        Assert.Equal("Bea (YOU)", screens.ownRow.playerName.text);
        // Own rank 2 is index 1 of the top rows, so the player appears both there and in the
        // separate own row, with the same name and picture.
        Assert.Equal("Bea (YOU)", screens.topRows[1].playerName.text);
        Assert.Same(mine, screens.ownRow.picture.texture);
        Assert.Same(mine, screens.topRows[1].picture.texture);
        Assert.Equal("Player Number 1 Long Name", screens.topRows[0].playerName.text);

        // The platform has the name now: the next opening asks for no sign-in.
        screens.Close();
        w.Seconds(0.5f);
        SocialService.ShowLeaderBoard();
        w.Frames(4);
        // Still the two from before: an unchanged name does not sign in again.
        Assert.Equal(2, games.SignIns.Count);
    }

    [Theory]
    [InlineData(60, null)]
    [InlineData(75, "ach3")]
    [InlineData(5, "ach1")]
    [InlineData(4, null)]
    [InlineData(1000, "ach7")]
    [InlineData(1001, null)]
    public void Only_the_listed_scores_unlock_their_achievement(int score, string? unlocked)
    {
        // The match is exact, not a threshold: 75 unlocks ach3, while 60 and 1001 unlock nothing
        // although lower listed scores have been passed.
        var (w, games, _) = Start();
        using var _w = w;
        // Drops whatever the start reported, so that only the unlock is compared.
        games.Events.Clear();
        ScoreManager.p1Score = score;
        SocialService.UnlockAchievement();
        Assert.Equal(unlocked == null ? [] : ["unlock " + unlocked], games.Events);
    }

    [Fact]
    public void A_new_best_reports_the_win_then_the_score_then_its_achievement_and_signed_out_only_the_win()
    {
        var (w, games, _) = Start(best: 4);
        using var _w = w;
        w.Frames(2);
        games.Events.Clear();
        ScoreManager.p1Score = 5;
        ScoreManager.SetBestScore(_ => { });
        // The list is compared in order. 5 beats the stored 4 and is also a listed score, so one
        // call gives all three reports.
        Assert.Equal(["win", "score board 5", "unlock ach1"], games.Events);

        games.Events.Clear();
        games.SignOut();
        ScoreManager.p1Score = 6;
        ScoreManager.SetBestScore(_ => { });
        // 6 beats 5, so the win is still reported, but the score needs a signed-in player.
        Assert.Equal(["win"], games.Events);
        // A match that does not raise the best reports nothing.
        ScoreManager.p1Score = 6;
        ScoreManager.SetBestScore(_ => { });
        // 6 against a best of 6 is no new best. The list was not cleared, so the single "win" is
        // the earlier one.
        Assert.Equal(["win"], games.Events);
    }

    [Fact]
    public void Share_anyway_shares_the_screenshot_with_an_empty_title_and_message()
    {
        var (w, _, native) = Start();
        using var _w = w;
        // The scripted reply to the permission request: refused this time, but it may be asked
        // again.
        native.Answer = "_OnPermissionDeniedOnce";
        UI.Instance!.currentActivePage!.GetRequired<UIButton>().Share();
        w.Seconds(0.6f);
        Assert.Equal(1, native.Requests);
        Assert.Empty(native.Shared);
        Assert.Equal(SocialService.PERMISSION_NEEDED, PopUp.Instance!.details.text);
        Assert.Equal(("ACCEPT", "SHARE ANYWAY"), (PopUp.Instance.submitTextValue.text, PopUp.Instance.cancelTextValue.text));

        // The pop-up's cancel button carries the text SHARE ANYWAY, so Cancel is the path that
        // shares.
        PopUp.Instance.Cancel();
        w.Seconds(0.6f);
        var (title, message, png) = Assert.Single(native.Shared);
        Assert.Equal(("", ""), (title, message));
        // The picture is handed over as base64 text; these four bytes open every PNG file.
        Assert.True(Convert.FromBase64String(png).AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']));
        // Sharing anyway must not ask for the permission a second time.
        Assert.Equal(1, native.Requests);
        Assert.Contains("Quelbrod/quelbrod-1.png", SnackBarService.Instance!.textOnlyView.text.text);
    }

    [Theory]
    [InlineData("_OnPermissionGranted")]
    [InlineData("_OnPermissionDeniedForever")]
    public void A_granted_or_refused_for_good_permission_shares_at_once(string answer)
    {
        // Both answers leave nothing to ask the player, so the share goes ahead without the pop-up
        // that a single refusal brings.
        var (w, _, native) = Start();
        using var _w = w;
        native.Answer = answer;
        SocialService.Instance!.Share(requestPermission: true);
        w.Frames(3);
        Assert.Single(native.Shared);
        Assert.False(PopUp.IsOpen());
    }

    [Fact]
    public void After_reloads_one_grant_shares_once()
    {
        var (w, _, native) = Start();
        using var _w = w;
        // If each load left one more listener for the permission's answer, a single grant would
        // share several times.
        for (int i = 0; i < 3; i++)
        {
            w.Host.LoadScene(0);
            w.Frames(2);
        }
        SocialService.Instance!.Share(requestPermission: true);
        w.Frames(3);
        Assert.Single(native.Shared);
    }
}
