using System.Text.Json;

namespace Quelbrod.Services.Social;

/// <summary>A sign-in to the social network: the access token, whose it is, and what it may read.</summary>
public sealed record SocialSignIn(string AccessToken, string UserId, IReadOnlyList<string> Permissions, DateTime ExpiresAtUtc);

/// <summary>
/// The sign-in the backend and push clients act with, kept in a file readable by the player only so the
/// player stays signed in across runs. Changes come from the main thread; readers on any thread see
/// either the old sign-in or the new one.
/// </summary>
public sealed class SocialSession(string? file, TimeProvider time, Action<string> log)
{
    private volatile SocialSignIn? _current = Load(file, log);

    /// <summary>Raised on the thread that changed the sign-in (the main thread).</summary>
    public event Action? Changed;

    /// <summary>The sign-in, or null when nobody is signed in or it has expired.</summary>
    public SocialSignIn? Current => _current is { } s && s.ExpiresAtUtc > time.GetUtcNow().UtcDateTime ? s : null;

    public void Set(SocialSignIn signIn)
    {
        _current = signIn;
        Save(signIn);
        Changed?.Invoke();
    }

    public void Clear()
    {
        _current = null;
        if (file is not null)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log($"Could not remove the sign-in file: {e.Message}");
            }
        }
        Changed?.Invoke();
    }

    private void Save(SocialSignIn signIn)
    {
        if (file is null)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            var temp = file + ".tmp";
            var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temp, create))
            {
                JsonSerializer.Serialize(stream, signIn);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still signed in for this run.
            log($"Could not keep the sign-in: {e.Message}");
        }
    }

    private static SocialSignIn? Load(string? file, Action<string> log)
    {
        if (file is null || !File.Exists(file))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<SocialSignIn>(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log($"The kept sign-in could not be read ({e.Message}); signed out");
            return null;
        }
    }
}
