namespace Quelbrod.Game.Platform;

/// <summary>
/// The social network the player signs in with: read permissions, the signed-in user's id and Graph
/// reads. Its app events are <see cref="IAppEvents"/>.
/// </summary>
/// <remarks>
/// Every answer is queued and delivered inside <see cref="Pump"/>, which the game calls once per frame
/// on its main thread; <see cref="IsLoggedIn"/> and <see cref="UserId"/> change only there too. Nothing
/// throws for a failure of the network: the answer says so and the log says why.
/// </remarks>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>A user is signed in and the sign-in has not expired.</summary>
    bool IsLoggedIn { get; }

    /// <summary>The signed-in user's id (decimal digits), or null.</summary>
    string? UserId { get; }

    /// <summary>The permissions the signed-in user granted; empty when nobody is.</summary>
    IReadOnlyList<string> GrantedPermissions { get; }

    /// <summary>The dialog the game draws for a sign-in; with none set, a sign-in answers false at once.</summary>
    ISocialLoginDialog? LoginDialog { get; set; }

    /// <summary>Makes the network ready; <paramref name="done"/> follows in a later <see cref="Pump"/>.</summary>
    void Init(Action? done = null);

    /// <summary>
    /// Opens <see cref="LoginDialog"/> asking for <paramref name="permissions"/>. The answer comes once:
    /// signed in, or not (cancelled, wrong password, no network).
    /// </summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> done);

    /// <summary>Signs out at once; answers already queued are still delivered.</summary>
    void LogOut();

    /// <summary>A Graph GET such as "/me?fields=name,email" or "/me/friends", as the signed-in user.</summary>
    void GraphGet(string path, Action<GraphResult> done);

    /// <summary>A Graph GET that answers with a picture, such as "me/picture?type=large"; null on any failure.</summary>
    void GraphGetPicture(string path, Action<Texture?> done);

    /// <summary>Delivers every answer that arrived since the last call. Call once per frame on the main thread.</summary>
    void Pump();
}

/// <summary>
/// The sign-in view the game draws in its window: user name, password, a "create account" choice and
/// cancel. The network opens it with a prompt and closes it when the sign-in is settled.
/// </summary>
public interface ISocialLoginDialog
{
    void Open(SocialLoginPrompt prompt);

    void Close();
}
