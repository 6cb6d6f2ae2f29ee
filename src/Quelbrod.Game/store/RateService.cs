using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Store;

/// <summary>Asks, now and then at the end of a match, for a review in the app store.</summary>
/// <remarks>Never on the first game over of a run, never again after "YES", at most once per four hours.</remarks>
public sealed class RateService : Behaviour
{
    public static RateService? Instance;

    public const int MAX_HOURS_TO_SHOW_DAILY_RATE = 4;
    public const string DAILY_RATE_TIME = "DAILY_RATE_TIME", ALREADY_RATED = "ALREADY_RATED";

    /// <summary>Game-over menus seen in this run of the app.</summary>
    [ProcessWide] public static int RATE_SHOW_COUNT;

    internal static void ResetProcess() => RATE_SHOW_COUNT = 0;

    /// <summary>Counts the interval in seconds instead of hours (for trying the prompt out).</summary>
    public bool debug;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    /// <summary>Counts one game-over menu and answers whether the prompt is due.</summary>
    public bool IsToShowDailyRating()
    {
        RATE_SHOW_COUNT++;
        if (RATE_SHOW_COUNT < 2) return false;
        if (IsAlreadyRated()) return false;
        var stored = Timestamps.Read(DAILY_RATE_TIME);
        if (stored == null)
        {
            SaveCurrentTime(DAILY_RATE_TIME);
            return false;
        }
        var since = Timestamps.Now - stored.Value;
        return (debug ? since.TotalSeconds : since.TotalHours) >= MAX_HOURS_TO_SHOW_DAILY_RATE;
    }

    /// <remarks>A won match's "Got 100 Coins!" is in the same pop-up: the prompt waits until that one has closed
    /// instead of replacing it.</remarks>
    public void ShowRatingPopUp()
    {
        SaveCurrentTime(DAILY_RATE_TIME);
        if (PopUp.Instance.IsAlive() && PopUp.Instance!.canvas.GameObject.ActiveSelf) StartRoutine(WhenPopUpFree());
        else OpenPrompt();
    }

    IEnumerator WhenPopUpFree()
    {
        while (PopUp.Instance.IsAlive() && PopUp.Instance!.canvas.GameObject.ActiveSelf) yield return null;
        OpenPrompt();
    }

    static void OpenPrompt()
    {
        PopUp.Open("", "Enjoying the game? Leave us a review!", "YES", "NO", false, _ =>
        {
            SetFlagToRate();
            OpenStorePage();
        }, _ => { });
    }

    public static bool IsAlreadyRated() => Prefs.GetInt(ALREADY_RATED) != 0;

    public static void SetFlagToRate() => Prefs.SetInt(ALREADY_RATED, 1);

    public static void SaveCurrentTime(string key) => Timestamps.SaveCurrentTime(key);

    public static DateTime? GetTime(string timeString) => Timestamps.GetTime(timeString);

    public void RequestReview() { }

    /// <summary>The game's page in the app store, in the browser; without an opener the log says so and the game goes on.</summary>
    public static void OpenStorePage() => OpenPage(OutsidePage.Store);

    internal static void OpenPage(OutsidePage page) => Ui.OutsideLinks.Open(page);
}
