namespace Quelbrod.Game.Platform;

/// <summary>The answer to a sign-in.</summary>
public sealed record SocialLoginResult(bool IsLoggedIn, bool Cancelled, string? UserId, IReadOnlyList<string> GrantedPermissions, string? Error)
{
    public static SocialLoginResult Failed(string error, bool cancelled = false) => new(false, cancelled, null, [], error);
}

/// <summary>
/// A Graph answer: <see cref="RawText"/> as received, and its top-level text and number fields in
/// <see cref="Values"/>. <see cref="Ok"/> is false on a network error or an error status, and then
/// <see cref="Error"/> says why.
/// </summary>
public sealed record GraphResult(bool Ok, string RawText, IReadOnlyDictionary<string, string> Values, string? Error)
{
    public static GraphResult Failed(string error, string rawText = "") => new(false, rawText, new Dictionary<string, string>(), error);
}

/// <summary>
/// One sign-in the dialog is showing. The dialog reads <see cref="Busy"/> and <see cref="Error"/> each
/// frame, and calls exactly one of the actions per attempt; all of it happens on the main thread.
/// </summary>
public sealed class SocialLoginPrompt(
    IReadOnlyList<string> permissions,
    Action<SocialLoginPrompt, string, string> signIn,
    Action<SocialLoginPrompt, SocialNewAccount> createAccount,
    Action<SocialLoginPrompt> cancel)
{
    /// <summary>The read permissions the game asks for, to show the player.</summary>
    public IReadOnlyList<string> Permissions { get; } = permissions;

    /// <summary>An attempt is on its way; the dialog should not take another.</summary>
    public bool Busy { get; set; }

    /// <summary>Why the last attempt was refused (wrong credentials, a taken name, no connection); null otherwise.</summary>
    public string? Error { get; set; }

    /// <summary>True once the sign-in is settled; later calls do nothing.</summary>
    public bool Finished { get; set; }

    public void SignIn(string userName, string password)
    {
        if (!Busy && !Finished) signIn(this, userName, password);
    }

    public void CreateAccount(SocialNewAccount account)
    {
        if (!Busy && !Finished) createAccount(this, account);
    }

    public void Cancel()
    {
        if (!Finished) cancel(this);
    }
}

/// <summary>What the "create account" choice asks for; the account is signed in once made.</summary>
public sealed record SocialNewAccount(string UserName, string Password, string? Name = null, string? Email = null);
