using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Social;

/// <summary>
/// The game's side of pushes: registers the player's user id, hands received pushes to whoever listens,
/// and asks the backend to push to a friend.
/// </summary>
/// <remarks>
/// Process-wide like the services it wraps: the subscription to the push service is made once per set of
/// services, and <see cref="OnNotificationRecieved"/> keeps its subscribers across scene loads (each removes
/// itself when disabled). A push that finds no subscriber, or carries no additional data, is dropped.
/// </remarks>
public static class PushNotification
{
    [field: ProcessWide] public static event Action<IReadOnlyDictionary<string, string>, string>? OnNotificationRecieved;

    [ProcessWide] static IPushService? started;

    /// <summary>Starts the push service of the running game once; later calls do nothing.</summary>
    public static void Init()
    {
        var push = GameServices.Current.Push;
        if (push == null || ReferenceEquals(push, started)) return;
        if (started != null) started.NotificationReceived -= HandleNotificationReceived;
        started = push;
        push.NotificationReceived += HandleNotificationReceived;
        push.Init(AppInfo.Identifier);
    }

    internal static void HandleNotificationReceived(IReadOnlyDictionary<string, string> additionalData, string message)
    {
        if (additionalData.Count == 0 || OnNotificationRecieved == null) return;
        OnNotificationRecieved(additionalData, message);
    }

    /// <summary>Registers the signed-in player's id as this device's external user id.</summary>
    public static void SetUserId(string userId)
    {
        Init();
        if (!string.IsNullOrEmpty(userId)) GameServices.Current.Push?.SetExternalUserId(userId);
    }

    /// <summary>Asks the backend to push {key: value} with <paramref name="message"/> to <paramref name="userId"/>'s devices.</summary>
    public static void SendNotification(string userId, string key, string value, string message, Action<bool> response)
    {
        if (GameServices.Current.Backend is not { } backend)
        {
            DevLog.Write("No backend to send the push " + key);
            response(false);
            return;
        }
        backend.SendNotification(userId, key, value, message, response);
    }

    internal static void ResetProcess()
    {
        if (started != null) started.NotificationReceived -= HandleNotificationReceived;
        started = null;
        OnNotificationRecieved = null;
    }
}
