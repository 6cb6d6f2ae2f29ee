/*
 * Covers what must carry over between matches and scene loads: a revive, the sound setting and the
 * best score, plus the board picture as seen from the far end. The tests act through the game's
 * static managers and read the results from those or from the host's key-value store.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Tests.Match;

public class FlowTests
{
    [Fact]
    public void Revive_reloads_the_scene_and_starts_a_fresh_match_by_itself()
    {
        using var w = new MatchWorld();
        w.StartMatch();
        var before = Controllers.self;
        GameManager.Instance!.DoRevive();
        Assert.True(GlobalData.isReviveTaken);
        // The old controllers are replaced during the reload, so the wait needs a different,
        // living instance whose turn has been set; that shows a match has begun without StartMatch
        // being called again.
        Assert.True(w.Until(() => Controllers.self != before && Controllers.self.IsAlive() && Controllers.self!.playerController.currentTurn != 0, 5),
            "no new match after the reload");
        Assert.False(GlobalData.isReviveTaken);
        Assert.True(GlobalData.isInGamePlay);
        Assert.Equal(0, Controllers.self!.playerController.selfPlayerView.currentSteps);
    }

    [Fact]
    public void Sound_setting_is_stored_under_isSound_and_survives_a_reload()
    {
        using var w = new MatchWorld();
        Assert.True(SoundManager.isSound);
        SoundManager.Instance!.ToggleSound(_ => { });
        // The stored value is inverted: 1 means muted and 0 means sound on. A store without the
        // key therefore reads as sound on.
        Assert.Equal(1, w.Host.Store!.GetInt("isSound"));
        w.Host.LoadSceneNow(0);
        w.Frames(2);
        Assert.False(SoundManager.isSound);
        SoundManager.Instance!.ToggleSound(_ => { });
        Assert.Equal(0, w.Host.Store.GetInt("isSound"));
        Assert.True(SoundManager.isSound);
    }

    /// <summary>
    /// Reaching the old best, as with 4 against 4, is not a new record and does not celebrate.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5, false)]
    [InlineData(7, 5, 7, true)]
    [InlineData(4, 4, 4, false)]
    public void Best_score_is_kept_under_its_key_and_only_a_higher_score_replaces_it(int score, int best, int stored, bool celebrates)
    {
        using var w = new MatchWorld();
        w.Host.Store!.SetInt("best_score_key", best);
        ScoreManager.p1Score = score;
        bool celebrated = false;
        ScoreManager.SetBestScore(c => celebrated = c);
        Assert.Equal(stored, w.Host.Store.GetInt("best_score_key"));
        Assert.Equal(celebrates, celebrated);
    }
}

public class FarEndViewTests
{
    [Fact]
    public void From_the_far_end_each_square_shows_its_mirror_squares_picture()
    {
        using var w = new MatchWorld();
        w.Frames(1);
        var env = Controllers.self!.environmentController;
        var original = env.floorMaterial.MainTexture!;
        env.ViewFromFarEnd();
        env.ViewFromFarEnd();   // once only: a second call must not turn it back
        var turned = env.floorMaterial.MainTexture!;
        Assert.NotSame(original, turned);
        // A half turn moves pixel (x, y) to (width - 1 - x, height - 1 - y), so (0, 0) lands in
        // the opposite corner. The points lie off centre, so an unturned copy would be likely to
        // show.
        foreach (var (x, y) in new[] { (0, 0), (17, 230), (original.Width - 1, 5) })
            Assert.Equal(original.GetPixel(x, y), turned.GetPixel(original.Width - 1 - x, original.Height - 1 - y));
    }
}
