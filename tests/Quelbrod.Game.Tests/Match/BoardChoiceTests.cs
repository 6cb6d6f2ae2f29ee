/*
 * Starts matches under different stored choices and checks what they lead to: the board in the
 * race, the pieces in the scenery and the level on the bot's view. Match builds the world, applies
 * the choices, opens the game play page and runs until a turn begins; AssertSceneryShows then
 * compares the scene with the rules' board. The last test skips the menu path and hands a board
 * seed straight to the receiver of remote calls.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Rules;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The board and the bot's level a local match is played with, as the player's store chose them.</summary>
public sealed class BoardChoiceTests
{
    /// <summary>A local match set up as the menu's bot button does, its bot still in place.</summary>
    internal static MatchWorld Match(int seed, Action? choose = null)
    {
        var w = new MatchWorld(seed);
        w.Frames(1);
        // Runs after the world exists but before the page opens, so the choices are in place when
        // the match is set up.
        choose?.Invoke();
        GameManager.CURRENT_MODE = GameMode.PlayOffline;
        GlobalData.isInGamePlay = true;
        UI.Instance!.Show(UI.Instance.gamePlayTemplate, true, false);
        // A current turn of 0 means no turn has begun; a caller gets the world only once side 1 or
        // -1 has it.
        Assert.True(w.Until(() => w.Players.currentTurn != 0, 5), "the match never started");
        return w;
    }

    /// <summary>
    /// Looked up again at each use, because the controllers belong to the scene of the world that
    /// is running.
    /// </summary>
    static GameObject Scenery => Controllers.self!.environmentController.GameObject.Find("Scenery")!;

    /// <summary>
    /// Destroyed pieces are left out, so ladders and snakes of a replaced board do not count.
    /// </summary>
    static List<GameObject> Pieces(string name) =>
        Scenery.Transform.Children.Select(c => c.GameObject).Where(g => g.IsAlive() && g.Name == name).ToList();

    /// <summary>The scenery shows exactly the board's pieces: each ladder between its ends, each snake's head on its first square.</summary>
    static void AssertSceneryShows(Board board)
    {
        // Both lists are sorted, so the order of building does not matter. A ladder from column 2,
        // row 3 to column 4, row 6 must stand at X 3, Z 4.5.
        var ladders = Pieces("Ladder").Select(l => (l.Transform.Position.X, l.Transform.Position.Z)).Order().ToList();
        Assert.Equal(board.Ladders.Select(j => ((j.From.Column + j.To.Column) / 2f, (j.From.Row + j.To.Row) / 2f)).Order(), ladders);
        var heads = Pieces("Snake").Select(s => s.Find("head")!.Transform.Position).ToList();
        // The loop below only asks that some head is near each snake's square; the equal count is
        // what rules out extra snakes.
        Assert.Equal(board.Snakes.Count(), heads.Count);
        foreach (var snake in board.Snakes)
            Assert.Contains(heads, h => Vector2.Distance(new(h.X, h.Z), new(snake.From.Column, snake.From.Row)) < 0.3f);
    }

    [Fact]
    public void A_player_who_chose_nothing_plays_the_normal_bot_on_the_classic_board()
    {
        using var w = Match(5);
        Assert.Same(Board.Classic, w.Players.race.Board);
        AssertSceneryShows(Board.Classic);
        Assert.Equal(BotLevel.Normal, w.Players.opponentPlayerView.GetRequired<AIPlayerView>().level);
    }

    [Fact]
    public void A_new_board_each_match_lays_a_seeded_board_in_the_race_and_the_scenery()
    {
        var boards = new List<string>();
        foreach (var seed in new[] { 5, 6 })
        {
            // Disposed at the end of each pass, so the two worlds never run side by side; the
            // board is kept as text to be compared afterwards.
            using var w = Match(seed, () => MatchChoices.NewBoardEachMatch = true);
            var board = w.Players.race.Board;
            Assert.NotSame(Board.Classic, board);
            AssertSceneryShows(board);
            boards.Add(string.Join(";", board.Jumps));
        }
        Assert.NotEqual(boards[0], boards[1]);
    }

    [Fact]
    public void Pass_and_play_lays_a_new_board_too()
    {
        using var w = new MatchWorld(5);
        w.Frames(1);
        MatchChoices.NewBoardEachMatch = true;
        PassAndPlay.Seat("Ann", "Bo", "char0", "char0");
        GameManager.Instance!.DoPlayPassAndPlay();
        Assert.True(w.Until(() => w.Players.currentTurn != 0, 5), "the first turn never started");
        Assert.NotSame(Board.Classic, w.Players.race.Board);
        AssertSceneryShows(w.Players.race.Board);
    }

    [Fact]
    public void A_bad_stored_board_choice_plays_the_classic_board_and_says_so()
    {
        var logged = new List<string>();
        using var w = Match(5, () =>
        {
            // A text that is no valid choice. The sink is added here, before the match is set up,
            // to catch the line logged on reading it.
            Prefs.SetString(StoredKeys.NewBoardEachMatch, "yes");
            DevLog.AddSink(logged.Add);
        });
        // Sinks are shared through the static DevLog, so this one is taken out before it can hear
        // a later match.
        DevLog.ClearSinks();
        Assert.Same(Board.Classic, w.Players.race.Board);
        Assert.Contains(logged, l => l.Contains(StoredKeys.NewBoardEachMatch));
    }

    [Theory]
    [InlineData(0, BotLevel.Easy)]
    [InlineData(2, BotLevel.Hard)]
    [InlineData(9, BotLevel.Normal)]
    [InlineData(-1, BotLevel.Normal)]
    public void The_stored_bot_level_plays_the_bot_match_and_a_bad_one_falls_back_to_normal(int stored, BotLevel level)
    {
        var logged = new List<string>();
        using var w = Match(5, () =>
        {
            Prefs.SetInt(StoredKeys.BotLevel, stored);
            DevLog.AddSink(logged.Add);
        });
        DevLog.ClearSinks();
        Assert.Equal(level, w.Players.opponentPlayerView.GetRequired<AIPlayerView>().level);
        // Works both ways: 9 and -1 are no defined levels and must be logged under their key,
        // while 0 and 2 must leave no such line.
        Assert.Equal(!Enum.IsDefined((BotLevel)stored), logged.Any(l => l.Contains(StoredKeys.BotLevel)));
    }

    [Fact]
    public void A_seed_from_the_host_lays_the_guests_board_before_the_first_turn_and_not_after()
    {
        using var w = new MatchWorld(5);
        w.SetUpFigures();
        var players = w.Players;
        var receiver = new GameObject("Calls").AddComponent<RemoteMethodReceiver>();

        // The turn has begun: a late seed changes nothing.
        receiver.BoardSeed([7]);
        Assert.Same(Board.Classic, players.race.Board);

        // Gives a race whose first turn has not begun, so the seed refused above is now accepted.
        w.NewRace();
        receiver.BoardSeed([7]);
        Assert.Equal(string.Join(";", Board.FromSeed(7).Jumps), string.Join(";", players.race.Board.Jumps));
        // The race has its new board as soon as the call returns; the scenery is compared only
        // after a frame has run.
        w.Frames(1);
        AssertSceneryShows(players.race.Board);
        // Not a seed the host could send: dropped.
        receiver.BoardSeed([-3]);
        // Still the board of seed 7: a dropped seed keeps the last good board and does not go back
        // to the classic one.
        Assert.Equal(string.Join(";", Board.FromSeed(7).Jumps), string.Join(";", players.race.Board.Jumps));
    }
}
