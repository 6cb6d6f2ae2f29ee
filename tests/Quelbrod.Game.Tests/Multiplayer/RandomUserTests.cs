/*
 * Runs an online search with no realtime service until it times out, then checks what name and
 * picture the bot opponent wears. Each case scripts the random-profile source, holds its answer
 * back past the time-out and only then releases it, which also shows that the match waits for a
 * pending profile. Whatever the answer lacks must come from RandomUser's defaults.
 */
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.Multiplayer;

public sealed class RandomUserTests
{
    public enum Source
    {
        NameAndPicture,
        NameOnly,
        Fails,
        Throws,
    }

    [Theory]
    [InlineData(Source.NameAndPicture)]
    [InlineData(Source.NameOnly)]
    [InlineData(Source.Fails)]
    [InlineData(Source.Throws)]
    public void BotAfterTheTimeOut_WearsTheDownloadedProfile_OrAMadeUpOne(Source source)
    {
        using var w = new OnlineWorld(withService: false);
        var picture = new Texture("kai", 2, 2);
        var pending = new TaskCompletionSource<RandomProfile?>();
        // In the Throws case the exception leaves FetchAsync itself instead of arriving in a
        // faulted task, so there is nothing to wait for and botInfo is expected before the answer
        // is released.
        w.Profiles.Next = source == Source.Throws ? () => throw new InvalidOperationException("boom") : () => pending.Task;

        GameManager.Instance!.DoPlayMultiplayer();
        w.Seconds(5.2f);
        Assert.True(w.Logged("Time Out"));
        w.Seconds(1);
        // The answer comes whenever the network gives it; the match waits for it.
        Assert.Equal(source == Source.Throws, w.Controller.botInfo != null);
        pending.SetResult(source switch
        {
            Source.NameAndPicture => new RandomProfile("kai", "lund", picture),
            Source.NameOnly => new RandomProfile("kai", "lund", null),
            _ => null,
        });
        Assert.True(w.World.Until(() => GlobalData.isInGamePlay && w.World.Players.currentTurn != 0, 4), "the bot match never started");

        var bot = w.World.Players.opponentPlayerInfo!;
        // The service writes names in lower case; the card shows them as names are written.
        if (source is Source.NameAndPicture or Source.NameOnly) Assert.Equal("Kai Lund", bot.Name);
        else Assert.True(RandomUser.IsDefaultFirstName(bot.Name.Split(' ')[0]) && RandomUser.IsDefaultLastName(bot.Name.Split(' ')[1]), bot.Name);
        // Name and picture fall back separately: a profile without a picture still gives "Kai
        // Lund", but with the default texture.
        Assert.Same(source == Source.NameAndPicture ? picture : RandomUser.defaultUserTexture, bot.profilePicTexture);
    }
}
