namespace Quelbrod.Protocol.Realtime;

/// <summary>
/// View ids: 1..999 name objects that are part of the scene on every client (no owner; the master
/// client writes their streams). Above that, player p owns p * 1000 + 1 .. p * 1000 + 999, so a client
/// can name its new object at once without waiting for the server, and the server can tell the owner.
/// </summary>
public static class ViewIds
{
    public const int PerPlayer = 1000;
    public const int MaxSceneViewId = PerPlayer - 1;

    public static bool IsSceneView(int viewId) => viewId is > 0 and <= MaxSceneViewId;

    public static int OwnerOf(int viewId) => viewId / PerPlayer;

    public static int Make(int playerId, int index) => playerId * PerPlayer + index;
}
