using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// The turn timers' fills, written by the host (whose timers are the only ones that run) and shown by the
/// guest. The two are swapped on reading: the writer's own player is the reader's opponent.
/// </summary>
public sealed class NetworkStream : Behaviour
{
    /// <summary>Scene view of the stream; the master client (the host) writes it.</summary>
    public const int ViewId = 2;

    IRealtimeService? subscribed;

    protected override void OnEnable()
    {
        subscribed = MultiplayerManager.realtime;
        if (subscribed != null) subscribed.StreamReceived += OnStream;
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.StreamReceived -= OnStream;
        subscribed = null;
    }

    protected override void Update()
    {
        if (subscribed is not { InRoom: true, IsMasterClient: true } service || !MultiplayerController.IsMultiplayer) return;
        if (Page() is not { } page) return;
        service.SendStream(ViewId, [page.playerProfile1!.timer!.fillAmount, page.playerProfile2!.timer!.fillAmount]);
    }

    void OnStream(RealtimeStreamUpdate update)
    {
        if (update.ViewId != ViewId || update.Values.Count != 2 || subscribed is { IsMasterClient: true }) return;
        if (Page() is not { } page) return;
        page.playerProfile2!.timer!.fillAmount = Math.Clamp(update.Values[0], 0, 1);
        page.playerProfile1!.timer!.fillAmount = Math.Clamp(update.Values[1], 0, 1);
    }

    // Nothing is written or read while the gameplay page is not there.
    static UIGamePlay? Page() =>
        UIGamePlay.Instance is { IsDestroyed: false, playerProfile1.timer: not null, playerProfile2.timer: not null } page ? page : null;
}
