using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Tests.Match;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Content;

/// <summary>
/// The pieces that act on the local player differ from the opponent's by more than their colour, as a player
/// who cannot tell blue from red sees them: each surface taken as light and dark only.
/// </summary>
public class SideCueTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_local_players_ladders_snakes_trail_and_card_differ_from_the_opponents_by_more_than_colour(bool onlineGuest)
    {
        using var online = onlineGuest ? new Multiplayer.OnlineWorld() : null;
        using var offline = onlineGuest ? null : new MatchWorld();
        if (online != null) online.JoinWaitingHost();
        else offline!.SetUpFigures();
        var pc = Controllers.self!.playerController;
        int own = pc.selfPlayerView.side;
        var scenery = Controllers.self.environmentController.GameObject.Find("Scenery")!.Transform.Children.Select(c => c.GameObject).ToList();

        // A ladder lies about the middle of its two squares; a snake's head lies on its first.
        foreach (var (entries, way, kind) in new[] { (BoardLayout.Ladders, 1, "Ladder"), (BoardLayout.Snakes, -1, "Snake") })
        {
            var looks = entries.ToLookup(e => PlayerController.ActsOn(e, own, way), e => Greys(scenery.Single(o => o.Name == kind && (kind == "Ladder"
                ? Vector3.Distance(o.Transform.Position, (e.startPosition + e.endPosition) / 2) < 0.01f
                : Vector2.Distance(new(o.Transform.Find("head")!.Position.X, o.Transform.Find("head")!.Position.Z), new(e.startPosition.X, e.startPosition.Z)) < 0.3f))));
            Assert.Single(looks[true].Distinct());
            Assert.Single(looks[false].Distinct());
            Assert.NotEqual(looks[true].First(), looks[false].First());
        }

        // The trail and the card are the local player's or the other's whichever side they play; the guest's
        // opponent and page come later.
        if (onlineGuest) return;
        pc.SpawnBlock(pc.selfPlayerView, new Vector3(0, 0, 0));
        pc.SpawnBlock(pc.opponentPlayerView, new Vector3(1, 0, 0));
        Assert.NotEqual(Greys(pc.selfPlayerView.spawnedBlocks[^1]), Greys(pc.opponentPlayerView.spawnedBlocks[^1]));
        var cards = UIGamePlay.Instance!;
        Assert.NotNull(cards.playerProfile1!.Transform.Find("Disc/OwnSideMark"));
        Assert.Null(cards.playerProfile2!.Transform.Find("Disc/OwnSideMark"));
    }

    /// <summary>What each surface of a piece shows with the hue taken away: hidden, one flat shade, or the pattern
    /// of its texture's light and dark texels.</summary>
    static string Greys(GameObject piece) => string.Join(" ", piece.GetComponentsInChildren<MeshRenderer>()
        .Select(r => r.GameObject.Name + ":" + (r.Material.Color.a < 0.01f ? "hidden" : Pattern(r.Material.MainTexture)))
        .Distinct().Order());

    static string Pattern(Texture? t)
    {
        if (t == null) return "flat";
        const int grid = 8;
        var shade = new float[grid * grid];
        for (int gy = 0; gy < grid; gy++)
            for (int gx = 0; gx < grid; gx++)
            {
                int i = ((gy * t.Height / grid + t.Height / grid / 2) * t.Width + gx * t.Width / grid + t.Width / grid / 2) * 4;
                shade[gy * grid + gx] = 0.3f * t.Pixels[i] + 0.59f * t.Pixels[i + 1] + 0.11f * t.Pixels[i + 2];
            }
        float mean = shade.Average();
        return string.Concat(shade.Select(s => s > mean + 8 ? '#' : s < mean - 8 ? '.' : '-'));
    }
}
