using System.Text.Json;
using Quelbrod.Game.Ui;
using Quelbrod.Protocol.Push;

namespace Quelbrod.Game.Social;

public sealed partial class ProfileManager
{
    public static readonly Color SENT_COLOR = new(0.49411765f, 0.49411765f, 0.49411765f, 1);

    public GameObject friendsSection = null!;
    public Template friendRowTemplate = null!;
    public GameObject friendList = null!;
    public Transform friendRowsParent = null!;
    public GameObject noFriendsFound = null!;
    public GameObject loading = null!;
    public GameObject loginOption = null!;
    public GameObject inviteFriendButton = null!;
    public readonly List<UIProfile> loadedFriendList = new();
    // Each load has its number; an answer to an older load is dropped.
    int friendsLoad;

    /// <summary>The friends view: the list when signed in, else the way to sign in.</summary>
    public static void ShowFriends()
    {
        var m = Instance;
        if (m == null) return;
        m.friendList.SetActive(false);
        m.noFriendsFound.SetActive(false);
        m.loading.SetActive(false);
        m.inviteFriendButton.SetActive(false);
        m.loginOption.SetActive(false);
        m.HideAllView();
        m.PanelFadeIn();
        if (Social is { IsLoggedIn: true }) m.LoadFriends();
        else m.loginOption.SetActive(true);
        m.OpenView(m.friendsSection);
    }

    public void LoadFriends()
    {
        // Gone from the list at once: hidden now, destroyed at the end of the frame.
        foreach (var row in loadedFriendList)
        {
            row.GameObject.SetActive(false);
            Object.Destroy(row.GameObject);
        }
        loadedFriendList.Clear();
        friendList.SetActive(false);
        noFriendsFound.SetActive(false);
        loading.SetActive(true);
        inviteFriendButton.SetActive(false);
        if (Social is not { } social) { ShowFriendRows([]); return; }
        int load = ++friendsLoad;
        social.GraphGet("/me/friends", result =>
        {
            if (IsDestroyed || load != friendsLoad) return;
            ShowFriendRows(result.Ok ? ReadFriends(result.RawText) : null);
        });
    }

    /// <summary>The "data" list of a friends answer as (id, name); null when the answer has none.</summary>
    internal static List<(string Id, string Name)>? ReadFriends(string raw)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("data", out var data) ||
                data.ValueKind != JsonValueKind.Array) return null;
            var friends = new List<(string, string)>();
            foreach (var f in data.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String) continue;
                var name = f.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                friends.Add((id.GetString()!, name));
            }
            return friends;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    void ShowFriendRows(List<(string Id, string Name)>? friends)
    {
        loading.SetActive(false);
        if (friends == null)
        {
            // An error answer: say so where the list would be; the next load starts clean.
            DevLog.Write("The friends list could not be read");
            friendList.SetActive(false);
            noFriendsFound.SetActive(true);
            return;
        }
        if (friends.Count == 0)
        {
            friendList.SetActive(false);
            noFriendsFound.SetActive(true);
            return;
        }
        foreach (var (id, name) in friends)
        {
            var go = friendRowTemplate.Instantiate(friendRowsParent);
            go.Transform.LocalScale = Vector3.One;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalPosition = Vector3.Zero;
            var row = go.GetComponent<UIProfile>()!;
            row.userId = id;
            row.nameText.text = name;
            DownloadProfilePic(id, picture =>
            {
                if (row.IsAlive() && picture != null) row.profilePic.texture = picture;
            });
            loadedFriendList.Add(row);
            go.SetActive(true);
        }
        friendList.SetActive(true);
    }

    /// <summary>Does nothing: the game has no invitations, and its button stays hidden.</summary>
    public void InviteFriend() { }

    /// <summary>Challenges the friend of a row: a "challenge" push; the friend's acceptance comes back as a push too.</summary>
    public static void Challenge(UIProfile profile)
    {
        profile.ChallengeSending();
        var friendName = profile.nameText.text;
        var friendId = profile.userId ?? "";
        PushNotification.SendNotification(friendId, PushVocabulary.Challenge, GetUserId(), GetName() + " is challenging you!", ok =>
        {
            if (ok)
            {
                SnackBarService.Show("Challenge sent to " + friendName, null);
                if (profile.IsAlive()) profile.ChallengeSent(SENT_COLOR);
            }
            else
            {
                if (profile.IsAlive()) profile.ChallengeSendFailed();
                SnackBarService.Show("Could not send challenge. Something went wrong.", null);
            }
        });
    }

    /// <summary>REPLAY after a friend match: the same challenge push to that friend, from the menu.</summary>
    public static void OfferRematch(string friendId, string friendName) =>
        PushNotification.SendNotification(friendId, PushVocabulary.Challenge, GetUserId(), GetName() + " is challenging you!", ok =>
            SnackBarService.Show(ok ? "Rematch offer sent to " + friendName : "Could not send challenge. Something went wrong.", null));
}
