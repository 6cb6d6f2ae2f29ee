using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// The match calls this game makes to the other player's, one typed method each: the names and argument kinds are
/// the wire's own (<see cref="RemoteCallVocabulary"/>), so a send cannot drift from what the server and the other
/// game take. Callers check <c>IsMultiplayer</c>.
/// </summary>
public static class Calls
{
    public static void ShowPowers(int power) => RemoteCall.SendRPC(MatchCalls.ShowPowers, power);

    public static void StopAllTimer() => RemoteCall.SendRPC(MatchCalls.StopAllTimer);

    /// <summary>The turns of the painted faces the thrower's dice wear; the second is 0 for one die.</summary>
    public static void TurnDiceFaces(int first, int second) => RemoteCall.SendRPC(MatchCalls.TurnDiceFaces, first, second);

    public static void Move(int points) => RemoteCall.SendRPC(MatchCalls.Move, points);

    public static void DisableDice(int side) => RemoteCall.SendRPC(MatchCalls.DisableDice, side);

    public static void BombedPlayer(int points, int side) => RemoteCall.SendRPC(MatchCalls.BombedPlayer, points, side);

    public static void TogglePlayerTurn(int side) => RemoteCall.SendRPC(MatchCalls.TogglePlayerTurn, side);

    public static void UpdateNameAndImage(string userId, string name) => RemoteCall.SendRPC(MatchCalls.UpdateNameAndImage, userId, name);

    public static void PlayerReadyInLobby() => RemoteCall.SendRPC(MatchCalls.PlayerReadyInLobby);

    public static void InitPlayerSkin(string itemId) => RemoteCall.SendRPC(MatchCalls.InitPlayerSkin, itemId);

    public static void InitDiceSkin(string itemId) => RemoteCall.SendRPC(MatchCalls.InitDiceSkin, itemId);

    public static void BoardSeed(int seed) => RemoteCall.SendRPC(MatchCalls.BoardSeed, seed);
    /// <summary>An emote of the fixed set, by its index.</summary>
    public static void Emote(int index) => RemoteCall.SendRPC(MatchCalls.Emote, index);

    public static void OfferRematch() => RemoteCall.SendRPC(MatchCalls.OfferRematch);

    /// <summary>1 to play the rematch offered, 0 to decline it.</summary>
    public static void AnswerRematch(int accepted) => RemoteCall.SendRPC(MatchCalls.AnswerRematch, accepted);
}
