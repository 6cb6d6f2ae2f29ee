using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Social;

public sealed partial class ProfileManager
{
    public static readonly string[] READ_PERMISSIONS = ["public_profile", "email", "user_friends"];
    public const string CONNECT_FAILED = "Failed to connect to Facebook!";

    /// <summary>The profile view's social button: signs out when signed in, else signs in.</summary>
    public void ConnectOrLogOutToFacebook()
    {
        if (Social is { IsLoggedIn: true } social)
        {
            // Only the sign-in goes: the name, e-mail, id and picture kept stay.
            facebookButtonText.text = "CONNECT";
            social.LogOut();
            return;
        }
        ConnectToFacebook(outcome =>
        {
            if (IsDestroyed || outcome == SignInOutcome.Cancelled) return;
            if (outcome == SignInOutcome.Failed) { ShowError(CONNECT_FAILED); return; }
            SignedIn();
        });
    }

    // The id comes with the sign-in: stored at once, so the record sent with the picture names the right player.
    void SignedIn()
    {
        if (Social?.UserId is { Length: > 0 } id) SetUserId(id);
        SetButtonStatus();
        DownloadNameAndEmail();
        DownloadProfilePic();
    }

    /// <summary>The friends view's sign-in: on success the friends are listed at once.</summary>
    public void ConnectFromFriends()
    {
        ConnectToFacebook(outcome =>
        {
            if (IsDestroyed || outcome == SignInOutcome.Cancelled) return;
            if (outcome == SignInOutcome.Failed) { ShowError(CONNECT_FAILED); return; }
            SignedIn();
            loginOption.SetActive(false);
            LoadFriends();
        });
    }

    /// <summary>How a sign-in through the dialog ended: the player closing it is no failure to report.</summary>
    public enum SignInOutcome { SignedIn, Cancelled, Failed }

    /// <summary>Signs in through the login dialog; answers <see cref="SignInOutcome.SignedIn"/> only when a user is
    /// signed in afterwards.</summary>
    public static void ConnectToFacebook(Action<SignInOutcome> response)
    {
        if (Social is not { } social)
        {
            DevLog.Write("No social network to sign in to");
            response(SignInOutcome.Failed);
            return;
        }
        social.LogInWithReadPermissions(READ_PERMISSIONS, result =>
        {
            if (!social.IsLoggedIn)
            {
                DevLog.Write("Sign-in not completed: " + (result.Error ?? "no answer"));
                response(result.Cancelled ? SignInOutcome.Cancelled : SignInOutcome.Failed);
                return;
            }
            DevLog.Write(social.UserId ?? "");
            foreach (var permission in social.GrantedPermissions) DevLog.Write(permission);
            response(SignInOutcome.SignedIn);
        });
    }

    public void SetButtonStatus() => facebookButtonText.text = Social is { IsLoggedIn: true } ? "LOG OUT" : "CONNECT";

    // The backend record goes out once both answers of a sign-in are in (the picture and the name with the
    // id), in whichever order they come, and only with an id: the backend refuses a record without one.
    bool nameAnswerPending;
    Texture? pictureForRecord;

    void SendRecordWhenReady()
    {
        if (nameAnswerPending || pictureForRecord == null) return;
        if (GetUserId() == "")
        {
            DevLog.Write("Backend: no user id yet, the record waits for it");
            return;
        }
        var picture = pictureForRecord;
        pictureForRecord = null;
        UpdateUserDataInServer(GetName(), GetEmail(), GetUserId(), picture);
    }

    public void DownloadNameAndEmail()
    {
        if (Social is not { IsLoggedIn: true } social) return;
        nameAnswerPending = true;
        social.GraphGet("/me?fields=name,email", result =>
        {
            nameAnswerPending = false;
            if (!result.Ok) { SendRecordWhenReady(); return; }
            if (result.Values.TryGetValue("name", out var name)) SetName(name);
            if (result.Values.TryGetValue("email", out var email)) SetEmail(email);
            // Registered once: the sign-in or the start has usually stored this id already.
            if (result.Values.TryGetValue("id", out var id) && id != GetUserId()) SetUserId(id);
            if (IsDestroyed) return;
            profileNameInput.text = GetName();
            // Set by the download, not by the player: no "Save" for it.
            saveButton.SetActive(false);
            RaiseProfileUpdate(Info(GetName(), null));
            SendRecordWhenReady();
        });
    }

    public void DownloadProfilePic()
    {
        if (Social is not { IsLoggedIn: true } social) return;
        social.GraphGetPicture("me/picture?type=square&height=128&width=128", picture =>
        {
            if (picture == null || IsDestroyed) return;
            profilePicTexture = picture;
            profilePicture.texture = picture;
            SavePicture(picture);
            RaiseProfileUpdate(Info(null, picture));
            pictureForRecord = picture;
            SendRecordWhenReady();
        });
    }

    /// <summary>Another player's large picture from the network; null when it cannot be had.</summary>
    public static void DownloadProfilePic(string userId, Action<Texture?> texture)
    {
        if (Social is not { } social || string.IsNullOrEmpty(userId)) { texture(null); return; }
        social.GraphGetPicture(userId + "/picture?type=large", texture);
    }

    /// <summary>Sends the player's record to the backend; its answer is not needed.</summary>
    public static void UpdateUserDataInServer(string name, string email, string fbId, Texture? texture)
    {
        if (GameServices.Current.Backend is not { } backend || texture == null) return;
        backend.UpdateUser(name, email, fbId, Png.Encode(texture, keepAlpha: true));
    }

    /// <summary>
    /// Another player's record from the backend: "name", "email", "fbId" and "profilePicTexture" (the
    /// default picture when the player's cannot be downloaded); null on any failure.
    /// </summary>
    public static void GetInfoFromServer(string fbId, Action<Dictionary<string, object>?> info)
    {
        if (GameServices.Current.Backend is not { } backend) { info(null); return; }
        backend.GetUser(fbId, user =>
        {
            if (user == null) { info(null); return; }
            var found = new Dictionary<string, object> { ["name"] = user.Name, ["email"] = user.Email, ["fbId"] = user.FbId };
            backend.DownloadPicture(user.ProfilePhotoUrl, picture =>
            {
                var fallback = Instance.IsAlive() ? Instance!.defaultProfilePicTexture : null;
                if ((picture ?? fallback) is { } shown) found["profilePicTexture"] = shown;
                info(found);
            });
        });
    }
}
