using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui.Pages;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// Replays what the other device did on this device's copy of the opponent. Each handler checks its
/// arguments first, their kinds and then the numbers a match can make (the server checks the same): a
/// call that does not fit is dropped with a log line and changes nothing.
/// </summary>
public sealed class RemoteMethodReceiver : Behaviour
{
    // The argument kinds are the wire's own: the players' calls and the server's.
    static readonly Dictionary<string, Type[]> rows = RemoteCallVocabulary.Methods
        .Concat(ServerCalls.Methods.Where(c => !RemoteCallVocabulary.Methods.ContainsKey(c.Key)))
        .ToDictionary(c => c.Key, c => c.Value.Select(ClrType).ToArray(), StringComparer.Ordinal);

    // The server's own calls come with its sender id and no other: the deal only from it, the turn from it
    // (its timer ran out) or from the other player (its hand-over); everything else only from the other player.
    static readonly HashSet<string> fromServerOnly = ServerCalls.Methods.Keys.Where(k => !RemoteCallVocabulary.Methods.ContainsKey(k)).ToHashSet(StringComparer.Ordinal);
    static readonly HashSet<string> fromServerToo = ServerCalls.Methods.Keys.Where(RemoteCallVocabulary.Methods.ContainsKey).ToHashSet(StringComparer.Ordinal);

    static Type ClrType(WireValueKind kind) => kind switch
    {
        WireValueKind.Int => typeof(int),
        WireValueKind.Text => typeof(string),
        WireValueKind.Float => typeof(float),
        WireValueKind.Bool => typeof(bool),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such kind on the wire"),
    };

    static bool Power(int n) => n is 0 or 1 or 2;
    static bool AnySide(int n) => n is 1 or -1;
    static bool Points(int n) => n is >= 1 and <= 12;
    static bool BombPoints(int n) => n is >= 1 and <= 6;
    static bool Face(int n) => n is >= 1 and <= 6;
    static bool FaceOrNone(int n) => n is >= 0 and <= 6;
    static bool Turn(int n) => FaceTurns.IsTurn(n);
    static bool Seed(int n) => n > 0;
    static bool OpponentSide(int n) => Players?.opponentPlayerView is { } o && o.IsAlive() && n == o.side;
    static bool OwnSide(int n) => Players?.selfPlayerView is { } me && me.IsAlive() && n == me.side;

    // The int arguments' ranges and signs, in order. A die shows 1 to 6, two dice 2 to 12; the dice hidden
    // are the thrower's, the other device's, and the bomb it threw hits this device's figure.
    static readonly Dictionary<string, Func<int, bool>[]> numbers = new(StringComparer.Ordinal)
    {
        [MatchCalls.ShowPowers] = [Power],
        [MatchCalls.Move] = [Points],
        [MatchCalls.DisableDice] = [OpponentSide],
        [MatchCalls.BombedPlayer] = [BombPoints, OwnSide],
        [MatchCalls.TogglePlayerTurn] = [AnySide],
        [ServerCalls.DealtDice] = [AnySide, Power, Face, FaceOrNone],
        [MatchCalls.TurnDiceFaces] = [Turn, Turn],
        [MatchCalls.BoardSeed] = [Seed],
        [MatchCalls.Emote] = [n => n >= 0 && n < Emotes.Count],
        [MatchCalls.AnswerRematch] = [n => n is 0 or 1],
    };

    public static bool Handles(string methodName) => rows.ContainsKey(methodName);

    /// <summary>
    /// Looked up again on each use; null once the controllers are gone, and the handlers then do
    /// nothing.
    /// </summary>
    static PlayerController? Players => Controllers.self.IsAlive() ? Controllers.self!.playerController : null;

    static MultiplayerController? Lobby => Controllers.self.IsAlive() ? Controllers.self!.multiplayerController : null;

    public void ShowPowers(object[] p)
    {
        if (!Fits(MatchCalls.ShowPowers, p) || Players?.opponentPlayerView is not { } opponent) return;
        opponent.ChoosePower((int)p[0], false);
    }

    public void StopAllTimer(object[] p)
    {
        if (!Fits(MatchCalls.StopAllTimer, p) || Players is not { } players) return;
        players.StopAllTimer();
        // Sent as the other player throws: this device counts the power it threw with, as the thrower's does.
        if (players.opponentPlayerView.IsAlive() && players.CountThrow(players.opponentPlayerView))
            MatchEvents.RaisePowerUsed(players.opponentPlayerView.side, players.opponentPlayerView.currentPower);
    }

    public void Move(object[] p)
    {
        if (!Fits(MatchCalls.Move, p) || Players is not { } players) return;
        players.StartRoutine(players.Move((int)p[0], players.opponentPlayerView, false));
    }

    public void DisableDice(object[] p)
    {
        if (!Fits(MatchCalls.DisableDice, p) || Players is not { } players) return;
        var thrower = (int)p[0] == players.opponentPlayerView.side ? players.opponentPlayerView : players.selfPlayerView;
        if (thrower == players.opponentPlayerView) LogShown(thrower);
        thrower.singleDiceView?.diceView?.DisableDice();
        if (thrower.doubleDiceView != null)
            foreach (var die in thrower.doubleDiceView.singleDiceList) die.diceView?.DisableDice();
    }

    public void BombedPlayer(object[] p)
    {
        if (!Fits(MatchCalls.BombedPlayer, p) || Players is not { } players) return;
        int points = (int)p[0], side = (int)p[1];
        var thrower = side == players.opponentPlayerView.side ? players.selfPlayerView : players.opponentPlayerView;
        Controllers.self!.cameraController?.Shake();
        players.StartRoutine(players.BombedPlayer(points, side, false));
        if (thrower == players.opponentPlayerView) LogShown(thrower);
        if (thrower.bombDiceView?.diceView is { } bomb)
        {
            bomb.SpawnEffect(0);
            bomb.DisableDice();
        }
        SoundManager.PlaySound(SoundManager.Instance?.blast);
        SoundManager.HapticHeavy();
    }

    /// <summary>What the other player's dice show on this screen as they go: the pose last received, faces as turned.</summary>
    static void LogShown(PlayerView thrower)
    {
        var shown = DealtThrow.DiceOf(thrower, thrower.currentPower).Where(d => d.IsAlive() && d.GameObject.ActiveSelf).Select(d =>
        {
            var pose = d.GetComponent<NetworkTransfromView>() is { } m
                ? Quaternion.Normalize(new Quaternion(m.rotation[0], m.rotation[1], m.rotation[2], m.rotation[3]))
                : d.Transform.Rotation;
            return Scene.Content.DiceFaces.TopNumber(pose * d.diceView.meshTransform.LocalRotation);
        }).ToList();
        if (shown.Count > 0) DevLog.Write($"Dice of side {thrower.side} show {string.Join(", ", shown)}");
    }

    public void TogglePlayerTurn(object[] p)
    {
        if (!Fits(MatchCalls.TogglePlayerTurn, p) || Players is not { } players) return;
        players.StopAllTimer();
        players.SetTurn((int)p[0], false);
    }

    public void UpdateNameAndImage(object[] p)
    {
        if (!Fits(MatchCalls.UpdateNameAndImage, p)) return;
        Lobby?.InitOpponentPlayer((string)p[0], PlayerNames.Cut((string)p[1]));
    }

    public void PlayerReadyInLobby(object[] p)
    {
        if (Fits(MatchCalls.PlayerReadyInLobby, p)) Lobby?.OnAllPlayerReady();
    }

    public void InitPlayerSkin(object[] p)
    {
        if (Fits(MatchCalls.InitPlayerSkin, p) && Players is { } players) players.opponentPlayerCharSkinId = (string)p[0];
    }

    /// <summary>The host laid the board of this seed: this guest plays on it too, unless the match began already.</summary>
    public void BoardSeed(object[] p)
    {
        if (!Fits(MatchCalls.BoardSeed, p) || Players is not { } players) return;
        if (MultiplayerManager.IsHosting()) DevLog.Write("A board seed came to the host; the host lays its own");
        else players.UseBoard((int)p[0]);
    }

    public void InitDiceSkin(object[] p)
    {
        if (Fits(MatchCalls.InitDiceSkin, p) && Players is { } players) players.opponentPlayerDiceSkinId = (string)p[0];
    }

    public void DealtDice(object[] p)
    {
        if (!Fits(ServerCalls.DealtDice, p) || Players is not { } players) return;
        int side = (int)p[0], power = (int)p[1], face1 = (int)p[2], face2 = (int)p[3];
        if ((power == 1) != (face2 != 0))
        {
            DevLog.Write($"DealtDice dropped: [{string.Join(", ", p)}] is not a deal for power {power}");
            return;
        }
        // The other device's deal is its own to throw; its dice turn here with its "TurnDiceFaces".
        if (side == players.selfPlayerView.side) players.selfPlayerView.GetComponent<DealtThrow>()?.Dealt(power, face1, face2);
    }

    public void TurnDiceFaces(object[] p)
    {
        if (!Fits(MatchCalls.TurnDiceFaces, p) || Players?.opponentPlayerView is not { } opponent || !opponent.IsAlive()) return;
        var dice = DealtThrow.DiceOf(opponent, opponent.currentPower);
        for (int i = 0; i < dice.Count; i++) dice[i].diceView.TurnFaces((int)p[i]);
    }

    public void Emote(object[] p)
    {
        if (Fits(MatchCalls.Emote, p)) QuickEmotes.Received((int)p[0]);
    }

    public void OfferRematch(object[] p)
    {
        if (Fits(MatchCalls.OfferRematch, p)) Rematch.OfferArrived();
    }

    public void AnswerRematch(object[] p)
    {
        if (Fits(MatchCalls.AnswerRematch, p)) Rematch.Instance?.Answered((int)p[0] == 1);
    }

    public void RematchRoom(object[] p)
    {
        if (!Fits(ServerCalls.RematchRoom, p)) return;
        var room = (string)p[0];
        if (!room.StartsWith(RoomNames.RematchPrefix, StringComparison.Ordinal) || room.Length > 64)
        {
            DevLog.Write($"RematchRoom dropped: '{PlayerNames.Cut(room)}' is not a rematch room");
            return;
        }
        Rematch.Instance?.Agreed(room);
    }

    static bool Fits(string method, object[] p)
    {
        int sender = RemoteCall.Instance?.senderId ?? -1;
        bool server = sender == RemoteCall.ServerSender;
        if (server ? !fromServerOnly.Contains(method) && !fromServerToo.Contains(method) : fromServerOnly.Contains(method))
        {
            DevLog.Write($"{method} dropped: not a call {(server ? "the server" : "a player")} makes");
            return false;
        }
        var kinds = rows[method];
        bool ok = p.Length == kinds.Length;
        for (int i = 0; ok && i < kinds.Length; i++) ok = p[i]?.GetType() == kinds[i];
        if (!ok)
        {
            DevLog.Write($"{method} dropped: arguments [{string.Join(", ", p.Select(a => a?.GetType().Name ?? "null"))}] do not match");
            return false;
        }
        if (numbers.TryGetValue(method, out var fits) && !fits.Select((fit, i) => fit((int)p[i])).All(x => x))
        {
            DevLog.Write($"{method} dropped: [{string.Join(", ", p)}] is not a call a match can make");
            return false;
        }
        return true;
    }
}
