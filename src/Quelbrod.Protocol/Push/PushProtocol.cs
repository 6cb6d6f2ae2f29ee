namespace Quelbrod.Protocol.Push;

/// <summary>Where the push hub listens, and the names of its calls.</summary>
public static class PushHubPaths
{
    public const string Hub = "/push";

    /// <summary>Server method: (buildId, externalUserId) -> <see cref="PushRegistration"/>.</summary>
    public const string Register = "Register";

    /// <summary>Client method: one <see cref="PushNotificationMessage"/>.</summary>
    public const string Notification = "Notification";
}

/// <summary>What a game's push connection is told.</summary>
public interface IPushClient
{
    Task Notification(PushNotificationMessage notification);
}

/// <summary>A delivered push: the text shown to the player and the data the game acts on.</summary>
public sealed record PushNotificationMessage(string Message, Dictionary<string, string> AdditionalData);

/// <summary>The answer to a registration: how many kept pushes follow it on the connection.</summary>
public sealed record PushRegistration(string BuildId, string UserId, int Pending);
