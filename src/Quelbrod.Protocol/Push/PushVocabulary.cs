namespace Quelbrod.Protocol.Push;

/// <summary>
/// The data keys one player's game may push to another's, each carrying the sender's user id. The backend
/// sends nothing else, so a receiver never meets a key it does not know.
/// </summary>
public static class PushVocabulary
{
    /// <summary>"Play me": the value is the challenger's id.</summary>
    public const string Challenge = "challenge";

    /// <summary>"I have opened our private room": the value is the id of the one who accepted.</summary>
    public const string Accepted = "accepted";

    public static IReadOnlyList<string> Keys { get; } = [Challenge, Accepted];

    public const int MaxMessageLength = 256;

    public const int MaxBuildIdLength = 128;

    /// <summary>Checks a push request; <paramref name="problem"/> says what is wrong.</summary>
    public static bool TryCheck(string? buildId, string? userId, string? key, string? value, string? message, out string problem)
    {
        problem =
            !IsBuildId(buildId) ? "buildId must be 1 to 128 letters, digits, '.', '_' or '-'" :
            !UserIds.IsValid(userId) ? "userId must be a user id (decimal digits)" :
            key is null || !Keys.Contains(key) ? $"key must be one of: {string.Join(", ", Keys)}" :
            !UserIds.IsValid(value) ? "value must be the sender's user id (decimal digits)" :
            message is null ? "message is missing" :
            message.Length > MaxMessageLength ? $"message is longer than {MaxMessageLength} characters" :
            message.Any(char.IsControl) ? "message holds control characters" :
            "";
        return problem.Length == 0;
    }

    public static bool IsBuildId(string? buildId) =>
        !string.IsNullOrEmpty(buildId) && buildId.Length <= MaxBuildIdLength &&
        buildId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}

/// <summary>User ids are decimal digits as text.</summary>
public static class UserIds
{
    public const int MaxLength = 20;

    public static bool IsValid(string? id) => !string.IsNullOrEmpty(id) && id.Length <= MaxLength && id.All(char.IsAsciiDigit);
}
