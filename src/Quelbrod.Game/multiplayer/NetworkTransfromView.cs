using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// Mirrors an object one client owns: the owner streams the position and rotation of <see cref="t"/>,
/// the other copies ease toward the newest state they received. The owner's copy is never moved.
/// </summary>
public sealed class NetworkTransfromView : Behaviour
{
    public Transform? t;
    public int viewId;
    public bool isMine;
    public float[] position = new float[3];
    public float[] rotation = [0, 0, 0, 1];

    // Until the first state arrives there is nothing to ease toward.
    bool received;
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
        if (t == null) return;
        if (isMine)
        {
            if (subscribed is { InRoom: true } service)
            {
                Vector3 p = t.Position;
                Quaternion r = t.Rotation;
                service.SendStream(viewId, [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W]);
            }
            return;
        }
        if (!received) return;
        var k = Math.Clamp(10 * DeltaTime, 0, 1);
        t.Position = Vector3.Lerp(t.Position, new Vector3(position[0], position[1], position[2]), k);
        t.Rotation = Quaternion.Slerp(t.Rotation, Quaternion.Normalize(new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3])), k);
    }

    void OnStream(RealtimeStreamUpdate update)
    {
        if (isMine || update.ViewId != viewId || update.Values.Count != 7 || update.Values.Any(v => !float.IsFinite(v))) return;
        for (int i = 0; i < 3; i++) position[i] = update.Values[i];
        for (int i = 0; i < 4; i++) rotation[i] = update.Values[3 + i];
        if (rotation.All(v => v == 0)) rotation[3] = 1;
        // States arrive every frame or so: only the first is worth a line in the log.
        if (!received) DevLog.Write($"Following view {viewId}");
        received = true;
    }
}
