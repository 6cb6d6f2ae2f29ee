using System.Reflection;
using System.Runtime.CompilerServices;
using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Architecture;

/// <summary>
/// What lives for the whole process is marked where it is declared and put back by every launch; the services
/// travel with the host. A new static that is neither fails here, before it leaks one test's state into the next.
/// </summary>
public sealed class ProcessStateTests
{
    // Statics that only hold what is the same for every launch: content built once, and its preparation.
    static readonly HashSet<string> Caches =
    [
        "Quelbrod.Game.Scene.GameScene.preparing",
        "Quelbrod.Game.Scene.Assets.registered",
        "Quelbrod.Game.Multiplayer.RandomUser.botUserTexture",
        "Quelbrod.Game.Multiplayer.RandomUser.defaultUserTexture",
    ];

    static readonly string[] CacheNamespaces = ["Quelbrod.Game.Scene.Content"];

    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void Every_static_field_of_the_game_is_process_wide_a_scene_slot_or_a_cache()
    {
        var unmarked = new List<string>();
        foreach (var type in typeof(ProcessState).Assembly.GetTypes())
        {
            // The compiler's own delegate and closure caches.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')) continue;
            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral || field.IsInitOnly) continue;
                var name = $"{type.FullName}.{field.Name}";
                bool fine = field.IsDefined(typeof(ProcessWideAttribute))
                    // A scene's slot (Instance, Controllers.self): taken by the next object of its kind, per scene.
                    || typeof(Component).IsAssignableFrom(field.FieldType)
                    || Caches.Contains(name)
                    || CacheNamespaces.Any(n => type.Namespace == n);
                if (!fine) unmarked.Add(name);
            }
        }
        Assert.True(unmarked.Count == 0,
            "Mark these [ProcessWide] and put them back in their type's ResetProcess(), or list them as caches:\n" + string.Join("\n", unmarked));
    }

    [Fact]
    public void Every_type_with_process_wide_statics_has_its_reset()
    {
        var owners = ProcessState.Owners.Select(o => o.Type).ToHashSet();
        var marked = typeof(ProcessState).Assembly.GetTypes()
            .Where(t => t.GetFields(Statics).Any(f => f.IsDefined(typeof(ProcessWideAttribute))));
        Assert.All(marked, t => Assert.Contains(t, owners));
        Assert.True(owners.Count >= 15, $"only {owners.Count} owners found");
    }

    [Fact]
    public void A_reset_puts_every_flag_mode_count_and_subscriber_back()
    {
        GlobalData.isGameOver = GlobalData.isInGamePlay = true;
        GameManager.CURRENT_MODE = GameMode.Multiplayer;
        MultiplayerController.IsMultiplayer = true;
        RateService.RATE_SHOW_COUNT = 3;
        SnackBarService.textTimerEndsAt = 99;
        ScoreManager.p1Score = 4;
        int heard = 0;
        MatchEvents.TurnStarted += _ => heard++;
        MultiplayerManager.OnPlayerJoinedLobby += () => heard++;

        ProcessState.Reset();

        Assert.Equal((false, false, GameMode.PlayOffline, false, 0, 0f, 0),
            (GlobalData.isGameOver, GlobalData.isInGamePlay, GameManager.CURRENT_MODE, MultiplayerController.IsMultiplayer,
                RateService.RATE_SHOW_COUNT, SnackBarService.textTimerEndsAt, ScoreManager.p1Score));
        MatchEvents.RaiseTurnStarted(1);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void Each_host_carries_its_own_services()
    {
        var a = new GameServices { Pages = new NoPages() };
        var b = new GameServices();
        using var first = new EngineHost(1);
        first.Set(a);
        using var second = new EngineHost(2);
        second.Set(b);

        Assert.Same(a, GameServices.Of(first));
        Assert.Same(b, GameServices.Of(second));
        // The host that runs on this thread is the one the game code sees.
        Assert.Same(b, GameServices.Current);
        first.Frame(0.01f);
        Assert.Same(a, GameServices.Current);
        Assert.Same(GameServices.None, GameServices.Of(null));
    }

    sealed class NoPages : IPageOpener
    {
        public bool HasAddress(OutsidePage page) => false;
        public void Open(OutsidePage page, Action<string>? failed = null) { }
        public void OpenAddress(string address, Action<string>? failed = null) { }
    }
}
