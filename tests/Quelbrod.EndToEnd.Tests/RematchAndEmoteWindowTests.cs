/*
 * Plays one offline match in a real window at three shapes and measures where the emote controls,
 * the bubbles and the game-over buttons land. A WindowDriver advances frames and taps named
 * objects, and the bodies of Inside and Apart compare the screen rectangles it reports. The match
 * is steered rather than played out: the opponent's emote, the end of the game and the rematch
 * offer are each triggered by a direct call. The steps depend on one another, since each page must
 * be up before its objects can be tapped or measured.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The emote set and bubbles during a match, and REMATCH with its question on the game-over page, in windows of several shapes.</summary>
[Collection(InProcess.Name)]
public sealed class RematchAndEmoteWindowTests
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(400, 1000)]
    public void Emotes_and_the_rematch_question_lie_inside_the_window_clear_of_their_neighbours(int width, int height)
    {
        using var app = new App();
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        store.SetString("pro_mng_p_name", "Emma");
        using var host = new EngineHost(3) { Store = store };
        using var window = new RaylibBackend("Quelbrod rematch test", width, height);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        // The flag is static and outlives this test, so the finally block puts it back even when
        // an assertion throws.
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(3, null, null, null, app.DataDir, TotalSteps: 12));
            var play = new WindowDriver(host, window, drawEvery: 4);
            play.Frames(2);
            play.Tap("PlayOffline");
            // While there is no controller yet the pattern sees null and fails, so the wait goes
            // on until a side really has the turn and loading is over.
            Assert.True(play.Until(() => Controllers.self?.playerController.currentTurn is 1 or -1 && !UI.Instance!.isLoading, 8), "the match never started");
            // A bot wearing a random profile: the emotes are offered as online.
            MultiplayerController.IsBotMultiplayer = true;
            play.Seconds(0.5f);
            var emotes = QuickEmotes.Instance!;
            play.Tap("EmoteButton");
            play.Frames(2);
            Assert.True(emotes.panel!.ActiveSelf, "the button opened no set");
            Inside(play, emotes.panel, width, height);
            Inside(play, emotes.button!, width, height);
            play.Shot(Path.Combine(shots, $"emote-set-{width}x{height}.png"));
            play.Tap("Emote1");
            // Handing in the opponent's emote right after the player's own tap puts both bubbles
            // up together, which the overlap check needs.
            QuickEmotes.Received(3);
            play.Frames(4);
            Assert.True(emotes.selfBubble!.ActiveSelf && emotes.opponentBubble!.ActiveSelf);
            Apart(play, emotes.selfBubble, emotes.opponentBubble);
            play.Shot(Path.Combine(shots, $"emote-bubbles-{width}x{height}.png"));

            GameManager.Instance!.DoGameOver(true);
            Assert.True(play.Until(() => UIGameOver.Instance.IsAlive() && !UI.Instance!.isLoading, 8), "no game-over page");
            play.Seconds(1);
            play.Tap("Submit");
            play.Seconds(0.6f);
            var page = UIGameOver.Instance!.GameObject;
            var buttons = new[] { "Home", "Rematch", "Replay" }.Select(n => page.Find("Column/" + n)!).ToArray();
            foreach (var b in buttons) Inside(play, b, width, height);
            // Only neighbours in the order Home, Rematch, Replay are compared.
            Apart(play, buttons[0], buttons[1]);
            Apart(play, buttons[1], buttons[2]);
            play.Shot(Path.Combine(shots, $"game-over-{width}x{height}.png"));
            // The name has to be set before the offer, because the question's text is built with
            // it.
            Rematch.Instance!.opponentName = "Rafael";
            Rematch.Instance.Offered();
            play.Seconds(0.6f);
            Assert.Equal("Rafael wants a rematch", PopUp.Instance!.details.text);
            play.Shot(Path.Combine(shots, $"rematch-question-{width}x{height}.png"));
            Shots.Keep(shots);
            Assert.Empty(host.Errors);
            foreach (var shot in Directory.GetFiles(shots)) Assert.True(Png.Read(shot).DistinctColours() > 64, $"{shot} looks blank");
        }
        finally
        {
            Input.devicePointerIgnored = false;
        }
    }

    /// <summary>
    /// Edges may touch the border: in a window 540 wide a right edge at 540 passes and one at 541
    /// fails.
    /// </summary>
    static void Inside(WindowDriver play, GameObject go, int width, int height)
    {
        var (x0, y0, x1, y1) = play.ScreenRect(go);
        Assert.True(x0 >= 0 && y0 >= 0 && x1 <= width && y1 <= height, $"{go.Name} at ({x0}, {y0})..({x1}, {y1}) leaves the {width} x {height} window");
    }

    /// <summary>
    /// A gap on one axis is enough, and touching counts as apart: if a ends at x 100 and b begins
    /// at x 100 they pass, whatever their heights.
    /// </summary>
    static void Apart(WindowDriver play, GameObject a, GameObject b)
    {
        var (ax0, ay0, ax1, ay1) = play.ScreenRect(a);
        var (bx0, by0, bx1, by1) = play.ScreenRect(b);
        Assert.True(ax1 <= bx0 || bx1 <= ax0 || ay1 <= by0 || by1 <= ay0, $"{a.Name} and {b.Name} overlap");
    }
}
