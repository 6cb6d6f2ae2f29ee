using Quelbrod.Game.Social;

namespace Quelbrod.Game.Match;

/// <summary>The win count of the match just played and the best score kept in the store.</summary>
public sealed class ScoreManager : Behaviour
{
    public static ScoreManager? Instance;
    [ProcessWide] public static int p1Score;

    internal static void ResetProcess() => p1Score = 0;
    public GameObject? rubyParent;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static void ResetScore() => p1Score = 0;

    public static int GetBestScore() => Prefs.GetInt(CONSTANT.BEST_SCORE_KEY);

    public static void SetBestScore(Action<bool> isToCelebrate)
    {
        if (GetBestScore() >= p1Score) return;
        // A new best is one more win: the platform hears of the win first, so the score it gets next is explained.
        SocialService.RecordWin();
        SocialService.SetScore(p1Score);
        Prefs.SetInt(CONSTANT.BEST_SCORE_KEY, p1Score);
        SocialService.UnlockAchievement();
        if (p1Score > 5) isToCelebrate(true);
    }
}
