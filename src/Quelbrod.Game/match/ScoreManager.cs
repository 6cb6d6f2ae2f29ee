namespace Quelbrod.Game.Match;

/// <summary>The win count of the match just played and the best score kept in the store.</summary>
public sealed class ScoreManager : Behaviour
{
    public static ScoreManager? Instance;
    public static int p1Score;
    public GameObject? rubyParent;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static void ResetScore() => p1Score = 0;

    public static int GetBestScore() => Prefs.GetInt(CONSTANT.BEST_SCORE_KEY);

    public static void SetBestScore(Action<bool> isToCelebrate)
    {
        if (GetBestScore() >= p1Score) return;
        Prefs.SetInt(CONSTANT.BEST_SCORE_KEY, p1Score);
        if (p1Score > 5) isToCelebrate(true);
    }
}
