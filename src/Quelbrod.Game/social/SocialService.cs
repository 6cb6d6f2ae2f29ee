using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social.API;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Social;

/// <summary>
/// The game-services side of the player: sign-in, the best score on the leaderboard, achievements at fixed
/// scores, the leaderboard and achievements screens, and the screenshot share with its storage permission.
/// </summary>
/// <remarks>
/// "CS_IS_LOGGED_IN" is stored inverted: 0 (or absent) means signed in or never signed out, so a new installation
/// signs in at start; 1 means the player signed out or the last sign-in failed, and the next start leaves it alone.
/// </remarks>
public sealed class SocialService : Behaviour
{
    public const string LOGIN_KEY = "CS_IS_LOGGED_IN";
    public const string NETWORK_PROBLEM = "THERE WAS A PROBLEM CONNECTING TO NETWORK!";
    public const string PERMISSION_NEEDED = "TO SHARE SCREENSHOT WE NEED READ AND WRITE PERMISSION!";

    public static SocialService? Instance;

    static IGamesPlatform? Platform => GameServices.Current.Games;

    /// <summary>Score to achievement id; the ids are the account's, from the settings.</summary>
    public static IReadOnlyDictionary<int, string> ACHIEVEMENT_IDS => Platform?.Ids.Achievements ?? new Dictionary<int, string>();

    static string StoragePermission => NativeActivity.ToAndroid(AndroidPermission.WRITE_EXTERNAL_STORAGE);

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Start()
    {
        if (Instance != this) return;
        CheckLogin();
        NativeActivity.OnPermissionGranted += PermissionGranted;
        NativeActivity.OnPermissionDeniedOnce += PermissionDeniedOnce;
        NativeActivity.OnPermissionDeniedForever += PermissionDeniedForever;
    }

    // Every reload makes a new service; the one going away lets go, or a grant would share once per reload.
    protected override void OnDestroy()
    {
        NativeActivity.OnPermissionGranted -= PermissionGranted;
        NativeActivity.OnPermissionDeniedOnce -= PermissionDeniedOnce;
        NativeActivity.OnPermissionDeniedForever -= PermissionDeniedForever;
    }

    // ---- sign-in ----

    public static bool IsAlreadyLoggedIn() => Prefs.GetInt(LOGIN_KEY) == 0;

    public static void SetLoginStatus(bool loggedIn) => Prefs.SetInt(LOGIN_KEY, loggedIn ? 0 : 1);

    public void CheckLogin()
    {
        if (IsAlreadyLoggedIn()) Login(_ => { });
    }

    public void Login(Action<bool> success)
    {
        var platform = Platform;
        if (platform is { IsSignedIn: true })
        {
            success(true);
            return;
        }
        if (platform is null)
        {
            DevLog.Write("No game services to sign in to");
            SetLoginStatus(false);
            success(false);
            return;
        }
        var name = ProfileManager.GetName();
        platform.SignIn(name, ok =>
        {
            if (ok) nameOnPlatform = name;
            SetLoginStatus(ok);
            success(ok);
            if (ok) SetScore(ScoreManager.GetBestScore());
        });
    }

    // The name the platform last heard; it learns a new one by a sign-in under it.
    string? nameOnPlatform;

    public void LogOut()
    {
        SetLoginStatus(false);
        Platform?.SignOut();
    }

    static bool SignedIn => Platform is { IsSignedIn: true };

    // ---- score and achievements ----

    /// <summary>A won match, handed to the platform whether or not the player is signed in: it keeps it until it is sent.</summary>
    /// <summary>A match begins: online, the seat's secret vouches for its win; against the bot the platform asks the server for a ticket.</summary>
    public static void BeginMatch(bool online) =>
        Platform?.BeginMatch(online ? GameServices.Current.Realtime?.SeatToken : null);

    public static void RecordWin() => Platform?.ReportWin();

    public static void SetScore(int score)
    {
        if (SignedIn && Platform!.Ids.LeaderboardId.Length > 0) Platform.ReportScore(Platform.Ids.LeaderboardId, score);
    }

    /// <summary>Unlocks the achievement of the score just played, when there is one at exactly that score.</summary>
    public static void UnlockAchievement()
    {
        if (ACHIEVEMENT_IDS.TryGetValue(ScoreManager.p1Score, out var id)) UnlockAchievement(id);
    }

    public static void UnlockAchievement(string id)
    {
        if (SignedIn) Platform!.UnlockAchievement(id);
    }

    public static bool IsAchievementAlreadyUnlocked(string id) => Prefs.GetInt(id) == 1;

    // ---- screens ----

    public static void ShowLeaderBoard() => OpenScreen(screens => screens.OpenLeaderboard());

    public static void ShowAchievement() => OpenScreen(screens => screens.OpenAchievements());

    static void OpenScreen(Action<UIGamesScreens> open)
    {
        if (SignedIn)
        {
            // The player may have signed in to the network or changed the name since: the places show the name of now.
            var name = ProfileManager.GetName();
            if (Instance.IsAlive() && Instance!.nameOnPlatform != name)
            {
                var service = Instance;
                Platform!.SignIn(name, ok =>
                {
                    if (ok && service.IsAlive()) service.nameOnPlatform = name;
                    if (UIGamesScreens.Instance.IsAlive()) open(UIGamesScreens.Instance!);
                });
                return;
            }
            if (UIGamesScreens.Instance.IsAlive()) open(UIGamesScreens.Instance!);
            return;
        }
        if (!Instance.IsAlive())
        {
            PopUp.Open("", NETWORK_PROBLEM, "", "OK", false, null, null);
            return;
        }
        Instance!.Login(ok =>
        {
            if (ok && UIGamesScreens.Instance.IsAlive()) open(UIGamesScreens.Instance!);
            else if (!ok) PopUp.Open("", NETWORK_PROBLEM, "", "OK", false, null, null);
        });
    }

    // ---- sharing ----

    public void Share(bool requestPermission)
    {
        if (!requestPermission || NativeActivity.IsPermitted(StoragePermission))
        {
            StartRoutine(Sharing("", ""));
            return;
        }
        NativeActivity.RequestPremission(StoragePermission);
    }

    public void Share(string title, string message) => StartRoutine(Sharing(title, message));

    /// <summary>Waits for the frame to be drawn, then shares a copy of the whole screen.</summary>
    public IEnumerator Sharing(string title, string message)
    {
        yield return WaitForEndOfFrame.Instance;
        var picture = Host.CaptureScreen();
        if (picture == null)
        {
            DevLog.Write("No screen to capture: the screenshot is not shared");
            yield break;
        }
        ShareAPI.ShareImage(title, message, picture, where =>
        {
            if (where != null) SnackBarService.Show("Screenshot saved to " + where, null);
        });
    }

    void PermissionGranted(string permission)
    {
        if (permission == StoragePermission) Share(false);
    }

    void PermissionDeniedOnce(string permission)
    {
        if (permission != StoragePermission) return;
        PopUp.Open("", PERMISSION_NEEDED, "ACCEPT", "SHARE ANYWAY", false, _ => Share(true), _ => Share(false));
    }

    void PermissionDeniedForever(string permission)
    {
        if (permission == StoragePermission) Share(false);
    }

    public void ShareOnFacebook(Action<bool> success) { }

    public void InviteOnFacebook(Action<bool> success) { }
}
