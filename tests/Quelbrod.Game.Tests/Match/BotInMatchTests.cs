/*
 * Plays the bot with the real dice in a simulated world, at three scales. RestingOnTheBoard
 * repeats single throws and counts where the die stops, the power test drives one turn, and the
 * last test runs bot against bot to the end. Time passes only through the world's Seconds and
 * Until, so each test sets up its state first and then lets the game run until a condition holds.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Rules;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The bot in a match: the power it takes on its turn, and where its aim lets the real dice come to rest.</summary>
public sealed class BotInMatchTests
{
    /// <summary>How many of the bot's single-die throws at a level come to rest on the squares of the board.</summary>
    static int RestingOnTheBoard(BotLevel level, int throws)
    {
        // The same seed for each level, so the counts compare the aim and not the luck of the
        // setup.
        using var w = new MatchWorld(seed: 12);
        w.SetUpFigures();
        var bot = w.Players.opponentPlayerView;
        var die = bot.singleDiceView.diceView;
        int onBoard = 0;
        for (int i = 0; i < throws; i++)
        {
            // Starts again near the goal so that the series is not cut short by a win: with a goal
            // of 135, square 122 plays on and 123 gets a new race.
            if (w.Players.race[bot.side].Square > w.Players.race.Goal - 13) w.NewRace();
            w.GiveTurn(bot);
            bot.ChoosePower(0, false);
            w.Seconds(0.5f);
            bool read = false;
            // The dice log their result when they have been read, and that line is the signal to
            // measure; the ending keeps out the other side's throws.
            void OnLine(string l) => read |= l.StartsWith("Dice result ") && l.EndsWith("for side -1");
            DevLog.AddSink(OnLine);
            bot.Throw(AIPlayerView.Aim(level));
            w.Until(() => read, 30);
            DevLog.ClearSinks();
            var p = die.Transform.Position;
            // Half a unit beyond each edge still counts as on the board.
            if (MathF.Abs(p.X) <= Board.HalfWidth + 0.5f && MathF.Abs(p.Z) <= Board.HalfLength + 0.5f) onBoard++;
            // The figure must finish its move and the turn must pass on before the next round
            // hands the bot a turn again.
            w.Until(() => !bot.isMoving && w.Players.currentTurn != bot.side, 10);
        }
        return onBoard;
    }

    [Fact]
    public void Hard_keeps_its_dice_on_the_board_and_easy_strays_more_than_normal()
    {
        const int throws = 40;
        int easy = RestingOnTheBoard(BotLevel.Easy, throws), normal = RestingOnTheBoard(BotLevel.Normal, throws), hard = RestingOnTheBoard(BotLevel.Hard, throws);
        Assert.True(hard == throws && normal < hard && easy < normal, $"on the board: easy {easy}, normal {normal}, hard {hard} of {throws}");
    }

    [Theory]
    [InlineData(BotLevel.Hard, 85, Power.Double)]
    [InlineData(BotLevel.Normal, 85, Power.Single)]
    [InlineData(BotLevel.Easy, 1, Power.Bomb)]
    public void On_its_turn_the_bot_throws_the_power_its_level_picks(BotLevel level, int square, Power power)
    {
        using var w = BoardChoiceTests.Match(5);
        var bot = w.Players.opponentPlayerView;
        w.Players.StopAllTimer();
        // Set before the turn is given, because the bot picks its power inside SetTurn: the check
        // below reads it without running a frame.
        bot.GetRequired<AIPlayerView>().level = level;
        // If the bot already has the turn it goes to the other side first, so that the SetTurn
        // below really starts a new one.
        if (w.Players.race.Turn == bot.side) w.Players.SetTurn(-bot.side, false);
        w.Place(bot, square);
        w.Players.SetTurn(bot.side, false);
        Assert.Equal((int)power, bot.currentPower);
        Assert.True(w.Until(() => w.Players.race.Thrown, 7), "the bot never threw");
        Assert.Equal(power, w.Players.race.ThrownPower);
    }

    [Theory]
    [InlineData(11, BotLevel.Hard, BotLevel.Easy)]
    [InlineData(12, BotLevel.Easy, BotLevel.Hard)]
    public void Bots_that_throw_doubles_and_bombs_play_a_whole_match_to_its_end(int seed, BotLevel near, BotLevel far)
    {
        using var w = new MatchWorld(seed);
        w.BotAgainstBot();
        w.StartMatch();
        var pc = w.Players;
        pc.selfPlayerView.GetRequired<AIPlayerView>().level = near;
        pc.opponentPlayerView.GetRequired<AIPlayerView>().level = far;
        var problems = new List<string>();
        void Check(int turn)
        {
            foreach (var v in new[] { pc.selfPlayerView, pc.opponentPlayerView })
            {
                // Collected instead of thrown, so the match plays on and the final assertion shows
                // each disagreement with its turn.
                try { w.AssertAgree(v, $"turn of side {turn}"); }
                catch (Exception e) { problems.Add(e.Message); }
            }
        }
        MatchEvents.TurnStarted += Check;
        try
        {
            Assert.True(w.Until(() => GlobalData.isGameOver, maxSeconds: 60 * 40), "the match never ended");
        }
        finally
        {
            // The event is static and would keep calling Check on a finished world, so it is
            // released even when the match fails to end.
            MatchEvents.TurnStarted -= Check;
        }
        Assert.Empty(problems);
        var winner = pc.selfWin ? pc.selfPlayerView : pc.opponentPlayerView;
        // The winner must stand exactly on the last step, neither short of it nor past it.
        Assert.Equal(pc.totalSteps, winner.currentSteps);
        // The easy bot's bomb goes on its first turn; whatever each threw, the counts on screen follow the race.
        var easy = near == BotLevel.Easy ? pc.selfPlayerView : pc.opponentPlayerView;
        Assert.Equal(0, pc.race[easy.side].Bombs);
        foreach (var v in new[] { pc.selfPlayerView, pc.opponentPlayerView })
            Assert.Equal((pc.race[v.side].Doubles, pc.race[v.side].Bombs), (v.remaingingDoubleDicePower, v.remaingingBombPower));
        Assert.Empty(w.Host.Errors);
    }
}
