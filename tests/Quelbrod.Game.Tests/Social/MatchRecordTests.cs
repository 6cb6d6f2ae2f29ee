/*
 * Checks how results turn into the stored counts of wins, losses, current streak and best streak,
 * and where the player sees them. Some tests call MatchRecord.Record directly, others play a match
 * in a MatchWorld to its game over or leave it, and then Read gives the counts to compare. The
 * repair tests write a bad value under one stored key before reading. The last tests follow the
 * numbers out to the profile panel, the goal text and the achievement rows.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Tests.Match;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Social;

/// <summary>The player's own record: counted at the end of each match that counts, read back with care, shown on the profile.</summary>
public class MatchRecordTests
{
    // W a win, L a loss; expected: games, wins, losses, current streak, best streak.
    [Theory]
    [InlineData("", 0, 0, 0, 0, 0)]
    [InlineData("W", 1, 1, 0, 1, 1)]
    [InlineData("L", 1, 0, 1, 0, 0)]
    [InlineData("WWL", 3, 2, 1, 0, 2)]
    [InlineData("WWLWWW", 6, 5, 1, 3, 3)]
    [InlineData("WWWLW", 5, 4, 1, 1, 3)]
    [InlineData("LLWLL", 5, 1, 4, 0, 1)]
    public void Wins_losses_and_streaks_follow_the_results(string results, int games, int wins, int losses, int streak, int best)
    {
        using var w = new MatchWorld();
        // For "WWLWWW" the streak goes 1, 2, 0, 1, 2, 3. The loss resets it but leaves the best at
        // 2, and the third win of the second run lifts the best to 3.
        foreach (var r in results) MatchRecord.Record(r == 'W');
        Assert.Equal(new MatchRecord.Counts(wins, losses, streak, best), MatchRecord.Read());
        // Games is not one of the four values Counts is built from, so the comparison above does
        // not show it by itself.
        Assert.Equal(games, MatchRecord.Read().Games);
    }

    [Theory]
    [InlineData("won", true, GameMode.PlayOffline, "1 0")]
    [InlineData("lost", false, GameMode.Multiplayer, "0 1")]
    [InlineData("lost to a friend", false, GameMode.PlayWithFriends, "0 1")]
    [InlineData("no contest", false, GameMode.Multiplayer, "0 0")]
    [InlineData("pass and play, where both players sit here", true, GameMode.PassAndPlay, "0 0")]
    public void A_game_over_counts_once_for_the_kinds_of_match_that_count(string how, bool won, GameMode mode, string winsLosses)
    {
        using var w = new MatchWorld();
        w.StartMatch();
        GameManager.CURRENT_MODE = mode;
        // A no contest overrides the win flag below, so neither side of the record may move for
        // it.
        w.Players.noContest = how == "no contest";
        w.Players.selfWin = won && !w.Players.noContest;
        GameManager.Instance!.DoGameOver(won);
        GameManager.Instance.DoGameOver(won);   // a second call for the same match, as a late leave notice makes
        w.Seconds(1);

        var c = MatchRecord.Read();
        Assert.Equal(winsLosses, $"{c.Wins} {c.Losses}");
    }

    [Fact]
    public void Leaving_a_match_counts_as_a_loss_and_breaks_the_streak()
    {
        using var w = new MatchWorld();
        // The win gives a streak of 1 to break. Leaving then adds the loss and zeroes the streak,
        // while the best stays at 1.
        MatchRecord.Record(true);
        w.StartMatch();
        GameManager.Instance!.DoLeave();
        w.Seconds(1);
        Assert.Equal(new MatchRecord.Counts(1, 1, 0, 1), MatchRecord.Read());
    }

    [Theory]
    [InlineData(StoredKeys.ProgressLosses, -3, "below zero", 2, 0, 1, 1)]
    [InlineData(StoredKeys.ProgressWinStreak, 9, "longer than the wins", 2, 1, 2, 2)]
    [InlineData(StoredKeys.ProgressBestStreak, 0, "shorter than the current one", 2, 1, 1, 1)]
    [InlineData(StoredKeys.ProgressBestStreak, 40, "longer than the wins", 2, 1, 1, 2)]
    public void A_count_that_reads_back_wrong_falls_back_and_says_so(string key, int stored, string said, int wins, int losses, int streak, int best)
    {
        var log = new List<string>();
        using var w = new MatchWorld();
        DevLog.AddSink(log.Add);
        // Win, loss, win stores 2 wins, 1 loss, streak 1 and best 1. The one key overwritten next
        // is then the only wrong count.
        MatchRecord.Record(true);
        MatchRecord.Record(false);
        MatchRecord.Record(true);
        Prefs.SetInt(key, stored);

        // The repairs lean on each other: a streak of 9 is cut to the 2 wins, and the best of 1 is
        // then raised to 2 to match it. A best of 0 rises to the current streak of 1, and one of
        // 40 drops to the 2 wins.
        Assert.Equal(new MatchRecord.Counts(wins, losses, streak, best), MatchRecord.Read());
        Assert.Contains(log, l => l.Contains(said, StringComparison.Ordinal));
        DevLog.ClearSinks();
    }

    [Fact]
    public void A_record_in_words_where_a_number_belongs_counts_as_none()
    {
        using var w = new MatchWorld();
        Prefs.SetString(StoredKeys.ProgressLosses, "many");
        Assert.Equal(0, MatchRecord.Read().Losses);
        // Recording over the unreadable text counts on from none, so the key holds a proper number
        // again.
        MatchRecord.Record(false);
        Assert.Equal(1, MatchRecord.Read().Losses);
    }

    [Fact]
    public void An_installation_from_before_the_record_starts_its_wins_from_the_best_score()
    {
        using var w = new MatchWorld();
        w.Host.Store.SetInt(CONSTANT.BEST_SCORE_KEY, 12);
        Assert.Equal(12, MatchRecord.Read().Wins);
        // The new win goes on top of the 12 taken from the best score, so the first write must not
        // start again from zero.
        MatchRecord.Record(true);
        Assert.Equal(13, MatchRecord.Read().Wins);
    }

    [Fact]
    public void The_profile_shows_games_wins_losses_and_the_best_streak()
    {
        using var w = new MatchWorld();
        // Three wins, a loss and a win leave the current streak at 1 and the best at 3, so showing
        // the wrong one of the two would be noticed.
        foreach (var won in new[] { true, true, true, false, true }) MatchRecord.Record(won);
        ProfileManager.ShowProfile(null);
        w.Seconds(0.5f);
        var pm = ProfileManager.Instance!;
        Assert.Equal(["5", "4", "1", "3"], new[] { pm.gamesValue, pm.winsValue, pm.lossesValue, pm.bestStreakValue }.Select(t => t!.text));
        Assert.True(pm.bestStreakValue!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(12, 50, "12 / 50 WINS")]
    [InlineData(0, 5, "0 / 5 WINS")]
    [InlineData(80, 75, "75 / 75 WINS")]
    public void Progress_towards_a_goal_never_runs_past_it(int wins, int goal, string text) =>
        Assert.Equal(text, MatchRecord.ProgressText(wins, goal));

    [Fact]
    public void Locked_achievements_show_the_wins_towards_them_and_a_bar_as_far()
    {
        // Only the first goal, 5 wins, is unlocked. Row 1 is then the goal of 50 and row 6 the
        // goal of 1000.
        var games = new ScriptedGames { Achievements = ScriptedGames.MakeAchievements(unlocked: 1) };
        games.SignInAnswers.Enqueue(true);
        using var w = new MatchWorld(seed: 3, services: new GameServices { Games = games });
        // With no record stored yet, the best score stands in for 12 wins.
        w.Host.Store.SetInt(CONSTANT.BEST_SCORE_KEY, 12);
        w.Frames(3);
        SocialService.ShowAchievement();
        w.Frames(3);

        var rows = UIGamesScreens.Instance!.achievementRows;
        Assert.Equal("UNLOCKED", rows[0].detail.text);
        Assert.Equal("LOCKED · 12 / 50 WINS", rows[1].detail.text);
        Assert.Equal("LOCKED · 12 / 1000 WINS", rows[6].detail.text);
        // The bar's right anchor is the share of the goal reached, 12 / 50 = 0.24, compared to
        // three decimals. An unlocked row is full.
        Assert.Equal(12 / 50f, rows[1].progressFill!.anchorMax.X, 3);
        Assert.Equal(1f, rows[0].progressFill!.anchorMax.X);
    }
}
