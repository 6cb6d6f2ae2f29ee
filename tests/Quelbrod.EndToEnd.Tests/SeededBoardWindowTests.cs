using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Rules;
using Raylib_cs;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>
/// A player chooses the hard bot and a new board each match on the menu and plays them: the pieces of a seeded
/// board lie where the classic ones did, and a board laid again after the scene was drawn (a guest's, when the
/// host's seed comes) shows at once, the still scenery's cached layer included, at every window size.
/// </summary>
[Collection(InProcess.Name)]
public sealed class SeededBoardWindowTests
{
    [WindowFact]
    public void Chosen_on_the_menu_a_seeded_board_and_the_hard_bot_play_and_a_board_laid_again_shows_at_once()
    {
        using var app = new App();
        var store = new KeyValueStore();
        store.SetString("pro_mng_p_name", "Seeda");
        using var host = new EngineHost(5) { Store = store };
        using var window = new RaylibBackend("Quelbrod seeded board test", 540, 960);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(5, null, null, null, app.DataDir));
            if (host.CurrentScene < 0) host.LoadSceneNow(0);
            var play = new WindowDriver(host, window);
            play.Seconds(1);

            // The bot's level steps on from normal; the board's switch sits in the settings.
            play.Tap("BotLevel");
            play.Seconds(0.3f);
            Assert.Equal((int)Game.Dice.BotLevel.Hard, store.GetInt(StoredKeys.BotLevel, -1));
            play.Tap("Settings");
            play.Seconds(1);
            play.Tap("NewBoard");
            play.Seconds(0.3f);
            Assert.Equal(1, store.GetInt(StoredKeys.NewBoardEachMatch, -1));
            foreach (var (w, h) in Sizes)
            {
                Raylib.SetWindowSize(w, h);
                play.Seconds(0.5f);
                play.Shot(Path.Combine(shots, $"settings-{w}x{h}.png"));
            }
            Raylib.SetWindowSize(540, 960);
            play.Seconds(0.5f);
            play.Tap("SettingsBack");
            play.Seconds(1);
            foreach (var (w, h) in Sizes)
            {
                Raylib.SetWindowSize(w, h);
                play.Seconds(0.5f);
                play.Shot(Path.Combine(shots, $"menu-{w}x{h}.png"));
            }
            Raylib.SetWindowSize(540, 960);
            play.Seconds(0.5f);
            play.Tap("PlayOffline");
            Assert.True(play.Until(() => Controllers.self?.playerController.currentTurn != 0, 8), "no match started");
            play.Seconds(1.5f);
            var environment = Controllers.self!.environmentController;
            Assert.NotSame(Board.Classic, environment.board);
            Assert.Equal(Game.Dice.BotLevel.Hard, Controllers.self.playerController.opponentPlayerView.GetComponent<Game.Dice.AIPlayerView>()!.level);

            var seeded = window.CaptureScreen()!;
            environment.ShowBoard(Board.Classic);
            play.Frame(draw: true);
            Assert.True(Differing(seeded, window.CaptureScreen()!) > 2000, "the seeded board looked like the classic one");

            // A board laid after the scene was drawn, as a guest's is when the host's seed comes.
            foreach (var ((w, h), seed) in Sizes.Zip([31, 32, 33]))
            {
                Raylib.SetWindowSize(w, h);
                environment.ShowBoard(Board.FromSeed(seed));
                play.Frames(3);
                var cached = window.CaptureScreen()!;
                window.CacheStillScenery = false;
                var direct = window.CaptureScreen()!;
                window.CacheStillScenery = true;
                Assert.True(Differing(cached, direct) <= cached.Width * cached.Height / 2000, $"seed {seed} at {w} x {h}: the cached layer kept the old board");
                play.Shot(Path.Combine(shots, $"seeded-board-{w}x{h}.png"));
            }
            Assert.Empty(host.Errors);
        }
        finally
        {
            Input.devicePointerIgnored = false;
        }

        Shots.CheckAndKeep(shots);
    }

    static readonly (int W, int H)[] Sizes = [(540, 960), (1200, 700), (400, 1000)];

    static int Differing(Quelbrod.Engine.Rendering.Texture a, Quelbrod.Engine.Rendering.Texture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return int.MaxValue;
        int differing = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            if (a.Pixels[i] != b.Pixels[i] || a.Pixels[i + 1] != b.Pixels[i + 1] || a.Pixels[i + 2] != b.Pixels[i + 2])
                differing++;
        return differing;
    }
}
