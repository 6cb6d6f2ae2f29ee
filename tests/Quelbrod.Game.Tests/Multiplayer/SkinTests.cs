/*
 * Takes an online match from the search to its start and checks the skins on both figures, as host
 * and as guest, with the other side's skins before or after its figure. Own choices come from
 * Prefs and the opponent's from remote calls. TheirSkins sends those calls, and Worn reads back
 * what a figure shows. The test also checks that the own choice was sent while the other player
 * was there to receive it.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.Multiplayer;

/// <summary>Each device shows each player in the character and dice that player chose, whoever entered the room first.</summary>
public sealed class SkinTests
{
    /// <summary>
    /// The four differ from one another, so a mix-up of the two players cannot pass.
    /// </summary>
    const string MyChar = "char6", MyDice = "dice_3", TheirChar = "char4", TheirDice = "dice_2";

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Both_figures_wear_their_players_choices_and_the_own_choice_reaches_the_other_device(bool hosting, bool skinsBeforeFigure)
    {
        using var w = new OnlineWorld();
        Prefs.SetString("char", MyChar);
        Prefs.SetString("dice", MyDice);
        int otherArrivedAt;
        if (hosting)
        {
            w.SearchWithRooms();
            w.Net.ServerJoinedRoom("room0", othersInside: 0);
            w.Frames();
            // Everything sent so far went to an empty room.
            otherArrivedAt = w.Net.Sent.Count;
            w.Net.ServerOtherEntered();
        }
        else
        {
            // The host is already inside, so whatever this client sends from the start counts as
            // heard.
            otherArrivedAt = 0;
            w.JoinWaitingHost();
        }
        // The other device's skins may come before or after its figure.
        if (skinsBeforeFigure) TheirSkins(w);
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: hosting ? 2 : 1);
        w.Net.ServerCall("UpdateNameAndImage", "", "Other");
        w.Net.ServerCall("PlayerReadyInLobby");
        w.Frames();
        if (!skinsBeforeFigure) TheirSkins(w);
        w.Frames();
        // The match starts on its own a little after both sides are ready, so time has to pass.
        w.Seconds(2.2f);
        Assert.True(GlobalData.isInGamePlay, "the online match never started");

        var players = w.World.Players;
        Assert.Equal((MyChar, MyDice), Worn(players.selfPlayerView));
        Assert.Equal((TheirChar, TheirDice), Worn(players.opponentPlayerView));
        // When hosting, the skins sent on entering went out before anybody could hear them.
        // Skipping those means the test passes only if they are sent again once the guest is in.
        var heard = w.Net.Sent.Skip(otherArrivedAt).ToList();
        Assert.Contains(heard, s => s.Method == "InitPlayerSkin" && s.Args.SequenceEqual([RealtimeValue.Of(MyChar)]));
        Assert.Contains(heard, s => s.Method == "InitDiceSkin" && s.Args.SequenceEqual([RealtimeValue.Of(MyDice)]));
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }

    static void TheirSkins(OnlineWorld w)
    {
        w.Net.ServerCall("InitPlayerSkin", TheirChar);
        // The same dice skin is sent four times over, and the repeats must not disturb the result.
        for (int i = 0; i < 4; i++) w.Net.ServerCall("InitDiceSkin", TheirDice);
    }

    /// <summary>The character a figure wears and the one dice skin all its plain dice show.</summary>
    static (string Character, string Dice) Worn(PlayerView v)
    {
        Assert.True(v.skin.IsAlive(), "the figure wears nothing");
        var dice = new[] { v.singleDiceView }.Concat(v.doubleDiceView.singleDiceList)
            .Select(d => d.diceView.meshRenderer.Material.MainTexture).Distinct().ToList();
        // The single die and both dice of the pair must share one texture; the bomb die is left
        // out, as it is no plain die.
        Assert.Single(dice);
        // Finds the name by comparing with the loaded textures dice_0 to dice_4 by reference.
        // Single throws if none of them matches.
        var id = Enumerable.Range(0, 5).Select(i => "dice_" + i).Single(id => ReferenceEquals(Resources.Load<Texture>("Dices/" + id), dice[0]));
        return (v.skin!.Name, id);
    }
}
