using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// The way into a rematch both players agreed to: the room the server named, made by the side that hosted
/// the match before and joined by the other. The wait for the other is the friend wait, bounded the same way.
/// </summary>
public sealed partial class MultiplayerManager
{
    /// <summary>Seconds the joining side keeps asking for the rematch room, which the other side may not have made yet.</summary>
    public float rematchJoinSeconds = 10;
    float rematchJoinUntil;

    public bool IsRematch => isHostingManually && roomName != null && roomName.StartsWith(RoomNames.RematchPrefix, StringComparison.Ordinal);

    public void PlayRematch(string room, bool host, string opponentName)
    {
        (roomName, isHosting, isHostingManually, isPrivate) = (room, host, true, false);
        rematchJoinUntil = Time.time + rematchJoinSeconds;
        DevLog.Write($"Rematch: {(host ? "hosting" : "joining")} {room}");
        OpenLoadingMenu();
        WaitForFriend(opponentName);
        Connect();
    }

    // The host side may still be on its way to the room: ask again shortly, for a while.
    bool RetryRematchJoin()
    {
        if (!IsRematch || isHosting || Time.time >= rematchJoinUntil) return false;
        StartRoutine(JoinAgain());
        return true;
    }

    IEnumerator JoinAgain()
    {
        yield return new WaitForSeconds(0.5f);
        if (IsRematch && realtime is { IsConnected: true, InRoom: false } service) service.JoinRoom(roomName!);
    }
}
