/*
 * Lets UIGameOver push scores into the labels through static calls, which reach the page through
 * the Instance claimed in Awake.
 */
namespace Quelbrod.Game.Ui.Pages;

/// <summary>The game-over score labels; each value goes to two labels.</summary>
public sealed class UIGameOverScore : Behaviour
{
    public static UIGameOverScore? Instance;
    public Text? currentScoreText, currentScoreText2, bestScoreText, bestScoreText2;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static void UpdateCurrentScore(int score)
    {
        // Without a live instance the score is dropped, not kept for later, so Awake has to run
        // first.
        if (!Instance.IsAlive()) return;
        Set(Instance!.currentScoreText, score.ToString());
        Set(Instance.currentScoreText2, score.ToString());
    }

    public static void UpdateBestScore(int score)
    {
        if (!Instance.IsAlive()) return;
        Set(Instance!.bestScoreText, "BEST " + score);
        Set(Instance.bestScoreText2, "BEST " + score);
    }

    static void Set(Text? label, string value)
    {
        // Either label of a pair may be left unassigned.
        if (label != null) label.text = value;
    }
}
