using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene.Content;

namespace Quelbrod.Game.Tests.Match;

public class DiceTests
{
    /// <summary>Throws the local single die like a swipe would and returns it once it has been read.</summary>
    static (int read, int top, float seconds) ThrowAndRead(MatchWorld w, Vector3 dir)
    {
        var self = w.Players.selfPlayerView;
        self.ChoosePower(0, false);
        w.Seconds(0.5f);
        var die = self.singleDiceView.diceView;
        int read = -1;
        int top = -1;
        void OnLine(string l)
        {
            if (!l.StartsWith("Dice result ") || !l.EndsWith("for side 1") || read >= 0) return;
            read = int.Parse(l.Split(' ')[2]);
            top = DiceFaces.TopNumber(die.Transform.Rotation);
        }
        DevLog.AddSink(OnLine);
        float start = Time.time;
        self.Throw(dir);
        w.Until(() => read >= 0, 30);
        DevLog.ClearSinks();
        return (read, top, Time.time - start);
    }

    [Fact]
    public void The_number_read_is_the_face_on_top_and_every_face_comes_up()
    {
        using var w = new MatchWorld(seed: 3);
        w.SetUpFigures();
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            var self = w.Players.selfPlayerView;
            self.isMoving = false;
            var (read, top, seconds) = ThrowAndRead(w, new Vector3(Rand.Range(-1f, 1f), Rand.Range(0.2f, 1f), 0));
            Assert.Equal(top, read);
            Assert.InRange(seconds, 2.8f, 14f);
            seen.Add(read);
            w.Until(() => !self.isMoving, 10);
        }
        Assert.Equal(6, seen.Count);
    }
}
