using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// Replays what the other device did on this device's copy of the opponent. Each handler checks its
/// arguments first: a call that does not match its row is dropped with a log line and changes nothing.
/// </summary>
public sealed class RemoteMethodReceiver : Behaviour
{
    static readonly Dictionary<string, Type[]> rows = new(StringComparer.Ordinal)
    {
        ["ShowPowers"] = [typeof(int)],
        ["StopAllTimer"] = [],
        ["Move"] = [typeof(int)],
        ["DisableDice"] = [typeof(int)],
        ["BombedPlayer"] = [typeof(int), typeof(int)],
        ["TogglePlayerTurn"] = [typeof(int)],
        ["UpdateNameAndImage"] = [typeof(string), typeof(string)],
        ["PlayerReadyInLobby"] = [],
        ["InitPlayerSkin"] = [typeof(string)],
        ["InitDiceSkin"] = [typeof(string)],
    };

    public static bool Handles(string methodName) => rows.ContainsKey(methodName);

    static PlayerController? Players => Controllers.self.IsAlive() ? Controllers.self!.playerController : null;

    static MultiplayerController? Lobby => Controllers.self.IsAlive() ? Controllers.self!.multiplayerController : null;

    public void ShowPowers(object[] p)
    {
        if (!Fits("ShowPowers", p) || Players?.opponentPlayerView is not { } opponent) return;
        opponent.ChoosePower((int)p[0], false);
    }

    public void StopAllTimer(object[] p)
    {
        if (!Fits("StopAllTimer", p) || Players is not { } players) return;
        players.StopAllTimer();
        // Sent as the other player throws: this device counts the power it threw with, as the thrower's does.
        if (players.opponentPlayerView.IsAlive()) MatchEvents.RaisePowerUsed(players.opponentPlayerView.side, players.opponentPlayerView.currentPower);
    }

    public void Move(object[] p)
    {
        if (!Fits("Move", p) || Players is not { } players) return;
        players.StartRoutine(players.Move((int)p[0], players.opponentPlayerView, false));
    }

    public void DisableDice(object[] p)
    {
        if (!Fits("DisableDice", p) || Players is not { } players) return;
        var thrower = (int)p[0] == players.opponentPlayerView.side ? players.opponentPlayerView : players.selfPlayerView;
        thrower.singleDiceView?.diceView?.DisableDice();
        if (thrower.doubleDiceView != null)
            foreach (var die in thrower.doubleDiceView.singleDiceList) die.diceView?.DisableDice();
    }

    public void BombedPlayer(object[] p)
    {
        if (!Fits("BombedPlayer", p) || Players is not { } players) return;
        int points = (int)p[0], side = (int)p[1];
        var thrower = side == players.opponentPlayerView.side ? players.selfPlayerView : players.opponentPlayerView;
        Controllers.self!.cameraController?.Shake();
        players.StartRoutine(players.BombedPlayer(points, side, false));
        if (thrower.bombDiceView?.diceView is { } bomb)
        {
            bomb.SpawnEffect(0);
            bomb.DisableDice();
        }
        SoundManager.PlaySound(SoundManager.Instance?.blast);
        SoundManager.HapticHeavy();
    }

    public void TogglePlayerTurn(object[] p)
    {
        if (!Fits("TogglePlayerTurn", p) || Players is not { } players) return;
        players.StopAllTimer();
        players.SetTurn((int)p[0], false);
    }

    public void UpdateNameAndImage(object[] p)
    {
        if (!Fits("UpdateNameAndImage", p)) return;
        Lobby?.InitOpponentPlayer((string)p[0], (string)p[1]);
    }

    public void PlayerReadyInLobby(object[] p)
    {
        if (Fits("PlayerReadyInLobby", p)) Lobby?.OnAllPlayerReady();
    }

    public void InitPlayerSkin(object[] p)
    {
        if (Fits("InitPlayerSkin", p) && Players is { } players) players.opponentPlayerCharSkinId = (string)p[0];
    }

    public void InitDiceSkin(object[] p)
    {
        if (Fits("InitDiceSkin", p) && Players is { } players) players.opponentPlayerDiceSkinId = (string)p[0];
    }

    static bool Fits(string method, object[] p)
    {
        var kinds = rows[method];
        bool ok = p.Length == kinds.Length;
        for (int i = 0; ok && i < kinds.Length; i++) ok = p[i]?.GetType() == kinds[i];
        if (!ok) DevLog.Write($"{method} dropped: arguments [{string.Join(", ", p.Select(a => a?.GetType().Name ?? "null"))}] do not match");
        return ok;
    }
}
