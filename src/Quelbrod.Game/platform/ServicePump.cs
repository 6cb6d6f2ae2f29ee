namespace Quelbrod.Game.Platform;

/// <summary>
/// Delivers every service's callbacks on the main thread, once a frame, in one fixed order. It is the first
/// object the launch makes and is kept across scene loads, so its Update runs before any other behaviour's:
/// a frame's game code sees the answers that had arrived when the frame began.
/// </summary>
/// <remarks>
/// The order: the identity services first (social network, backend, pushes), so a sign-in's answer is in place
/// before the room or the store act on the same frame; then the realtime rooms; then the device (permissions,
/// share), the game services and purchasing. A callback that throws stops the pump for this frame and lands
/// in the host's errors with its stack; the services after it, and its own later callbacks, go next frame.
/// Task and polling services (ads, app events, cross-promotion, video, random profiles) need no pump: see
/// README.md in this folder.
/// </remarks>
public sealed class ServicePump : Behaviour
{
    public const string ObjectName = "ServicePump";

    /// <summary>Makes the pump of <paramref name="host"/> unless it has one; call it before the scene is built.</summary>
    public static void Install(EngineHost host)
    {
        if (host.Objects.Any(o => !o.IsDestroyed && o.GetComponent<ServicePump>() != null)) return;
        var go = new GameObject(ObjectName);
        go.AddComponent<ServicePump>();
        Object.DontDestroyOnLoad(go);
    }

    // The services of the host this pump runs in: the one stepping now.
    protected override void Update() => Pump(GameServices.Current);

    /// <summary>One pass over <paramref name="services"/> in the order above.</summary>
    public static void Pump(GameServices services)
    {
        services.Social?.Pump();
        services.Backend?.Pump();
        services.Push?.Pump();
        services.Realtime?.Pump();
        services.Native?.Pump();
        services.Games?.Pump();
        services.Purchasing?.Pump();
    }
}
