namespace Quelbrod.Game.Multiplayer;

/// <summary>The online objects of the scene: the shared remote-call object, the same view on both clients.</summary>
public static class OnlineScene
{
    public static void Build(EngineHost host)
    {
        var go = new GameObject("RemoteCall");
        go.AddComponent<RemoteCall>();
        go.AddComponent<RemoteMethodReceiver>();
        new GameObject("NetworkStream").AddComponent<NetworkStream>();
    }
}
