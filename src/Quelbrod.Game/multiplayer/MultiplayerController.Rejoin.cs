using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// A player whose connection dropped mid-match may take its seat back: meanwhile the other device shows
/// "Reconnecting..." on that player's card, and neither device's timer ends the turn of the player who
/// is cut off, so the turn it comes back to is the turn it left.
/// </summary>
public sealed partial class MultiplayerController
{
    public const string RECONNECTING = "Reconnecting...";

    /// <summary>Someone in the match is away (this device's own connection, or the opponent's).</summary>
    public bool matchOnHold;
    string? awayName;

    void SubscribeRejoin(IRealtimeService? service)
    {
        if (service == null) return;
        service.Reconnecting += OnReconnecting;
        service.Reconnected += OnReconnected;
        service.OtherPlayerAway += OnOtherPlayerAway;
        service.OtherPlayerBack += OnOtherPlayerBack;
    }

    void UnsubscribeRejoin(IRealtimeService? service)
    {
        if (service == null) return;
        service.Reconnecting -= OnReconnecting;
        service.Reconnected -= OnReconnected;
        service.OtherPlayerAway -= OnOtherPlayerAway;
        service.OtherPlayerBack -= OnOtherPlayerBack;
    }

    void OnReconnecting()
    {
        DevLog.Write("Connection lost; taking the seat back");
        Hold();
        GamePlayMessageView.Instance?.Show(RECONNECTING);
    }

    void OnReconnected()
    {
        DevLog.Write("Seat taken back");
        Release();
    }

    void OnOtherPlayerAway(RealtimePlayer player)
    {
        DevLog.Write($"Player {player.Id} is away");
        Hold();
        if (UIGamePlay.Instance?.playerProfile2 is { } card)
        {
            awayName ??= card.nameText.text;
            card.nameText.text = RECONNECTING;
        }
    }

    void OnOtherPlayerBack(RealtimePlayer player)
    {
        DevLog.Write($"Player {player.Id} is back");
        if (awayName != null && UIGamePlay.Instance?.playerProfile2 is { } card) card.nameText.text = awayName;
        awayName = null;
        Release();
    }

    void Hold() => matchOnHold = true;

    void Release()
    {
        matchOnHold = false;
        var turn = Controllers.self.IsAlive() ? Controllers.self!.playerController.currentTurn : 0;
        if (heldCard.IsAlive() && turn == heldTurn) heldCard!.isToStartTimer = true;
        heldCard = null;
    }

    UIProfile? heldCard;
    int heldTurn;

    // Only the opponent's turn is held: this device's own player can still play its turn (what it sends
    // waits for the seat), but the other one cannot, and the host's timer must not end its turn for it.
    // A timer that starts while the match is on hold (a turn handed over just before) is held too.
    void HoldTimersWhileAway()
    {
        if (!matchOnHold || UIGamePlay.Instance?.playerProfile2 is not { isToStartTimer: true } card) return;
        card.isToStartTimer = false;
        heldCard = card;
        heldTurn = Controllers.self.IsAlive() ? Controllers.self!.playerController.currentTurn : 0;
    }
}
