namespace Quelbrod.Protocol.Backend;

/// <summary>Paths of the maker's backend. Bodies are JSON in camel case, fields in the order declared.</summary>
public static class BackendPaths
{
    public const string UserUpdate = "/user/update";

    /// <summary>Followed by the user id.</summary>
    public const string UserLookup = "/user/fb/";

    public const string PushSend = "/PushNotification/send";
}

/// <summary>The player's record as the game sends it; <see cref="ImageData"/> is the PNG file's bytes, one number each.</summary>
public sealed record UserUpdateBody(
    string? Name, string? Email, string? FbId, string? BuildId, string? ImageExtension, IReadOnlyList<int>? ImageData);

/// <summary>A player's record as the backend answers a lookup.</summary>
public sealed record UserLookupAnswer(string Name, string Email, string FbId, string ProfilePhotoUrl);

/// <summary>A push from one player to another: delivered with body <see cref="Message"/> and data {key: value}.</summary>
public sealed record PostNVM(string? BuildId, string? UserId, string? Key, string? Value, string? Message);
