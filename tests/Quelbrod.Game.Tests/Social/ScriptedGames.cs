/*
 * Stands in for the game services and the native plugin, so that tests choose the answers and can
 * see what was asked. Requests that take a callback do not answer at once: they queue an action,
 * and Pump runs the queued ones later. Reports such as a win or a score are only written to a
 * list. MakeBoard and MakeAchievements build the data a test hands in as an answer.
 */
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.Social;

/// <summary>A game-services platform whose answers the test decides; they arrive in the next pump, as the real one's do.</summary>
internal sealed class ScriptedGames : IGamesPlatform
{
    /// <summary>
    /// The win goals in rising order. Their positions give the ids, so 5 is "ach1" and 1000 is
    /// "ach7", and both Ids and MakeAchievements depend on that order.
    /// </summary>
    public static readonly int[] Scores = [5, 50, 75, 100, 200, 500, 1000];

    public GameServicesIds Ids { get; } = new("board", Scores.Select((s, i) => (s, i)).ToDictionary(p => p.s, p => $"ach{p.i + 1}"));

    public bool IsSignedIn { get; set; }

    /// <summary>What the next sign-ins answer; true once the list runs out.</summary>
    public readonly Queue<bool> SignInAnswers = new();
    public readonly List<string> SignIns = [], Events = [];
    public LeaderboardView? Board { get; set; }
    public IReadOnlyList<AchievementState>? Achievements;
    readonly Queue<Action> answers = new();

    public void SignIn(string name, Action<bool> done)
    {
        SignIns.Add(name);
        // The answer is taken from the list at the request, but IsSignedIn changes only when the
        // pump delivers it, just before the callback runs.
        bool ok = SignInAnswers.Count == 0 || SignInAnswers.Dequeue();
        answers.Enqueue(() =>
        {
            IsSignedIn = ok;
            done(ok);
        });
    }

    public void SignOut() => IsSignedIn = false;

    public void BeginMatch(string? onlineTicket) => Events.Add("match " + (onlineTicket ?? "against the bot"));

    public void ReportWin() => Events.Add("win");

    public void ReportScore(string leaderboardId, int score) => Events.Add($"score {leaderboardId} {score}");

    public void UnlockAchievement(string achievementId) => Events.Add("unlock " + achievementId);

    /// <summary>
    /// Board is read when the answer is delivered, not when it is asked for, so a test can still
    /// set it in between. Null is passed on as it is.
    /// </summary>
    public void LoadLeaderboard(string leaderboardId, Action<LeaderboardView?> done) => answers.Enqueue(() => done(Board));

    public void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done) => answers.Enqueue(() => done(Achievements));

    public void LoadPicture(string picture, Action<Texture?> done) => answers.Enqueue(() => done(new Texture("p", 4, 4)));

    public void Pump()
    {
        // The count is taken before the loop, so a request made from inside a callback waits for
        // the next pump instead of being answered in this one.
        for (int n = answers.Count; n > 0; n--) answers.Dequeue()();
    }

    /// <summary>A board of <paramref name="count"/> players with long names, the player at <paramref name="ownRank"/> (0: not on it).</summary>
    public static LeaderboardView MakeBoard(int count, int ownRank)
    {
        // The score is 1000 less the rank, so rank 1 has 999 and the scores fall down the board.
        LeaderboardPlace Place(int rank) => new(rank, $"p{rank}", rank == ownRank ? "Ann" : $"Player Number {rank} Long Name", 1000 - rank, $"/games/players/p{rank}/picture");
        var top = Enumerable.Range(1, Math.Min(count, 50)).Select(Place).ToList();
        // Up to two places on either side of the player, cut off at both ends of the board. Rank 2
        // of 100 gives ranks 1 to 4, and rank 60 of 60 gives 58 to 60.
        var around = ownRank == 0 ? [] : Enumerable.Range(Math.Max(1, ownRank - 2), Math.Min(count, ownRank + 2) - Math.Max(1, ownRank - 2) + 1).Select(Place).ToList();
        return new LeaderboardView(top, around, ownRank == 0 ? null : Place(ownRank), ownRank == 0 ? "" : $"p{ownRank}");
    }

    /// <summary>
    /// The first goals in the list are the unlocked ones: with 1, only the goal of 5 wins is.
    /// </summary>
    public static IReadOnlyList<AchievementState> MakeAchievements(int unlocked) =>
        Scores.Select((s, i) => new AchievementState($"ach{i + 1}", $"{s} WINS", s, i < unlocked)).ToList();
}

/// <summary>A permission plugin that answers each request as the test says, and records each share.</summary>
internal sealed class ScriptedNative : INativePlugin
{
    /// <summary>
    /// Set by the test alone. A granted answer to a request does not change it.
    /// </summary>
    public bool Granted { get; set; }
    /// <summary>The answer to the next requests: "_OnPermissionGranted", "_OnPermissionDeniedOnce" or "_OnPermissionDeniedForever".</summary>
    public string Answer = "_OnPermissionGranted";
    public int Requests;
    public readonly List<(string Title, string Message, string Png)> Shared = [];
    readonly Queue<Action> answers = new();

    public bool HasPermission(string permission) => Granted;

    public bool IsPermissionDeniedForever(string permission) => false;

    public void RequestPermission(string permission, Action<string, string> receiver)
    {
        Requests++;
        // Copied at the request, so changing Answer afterwards affects only later requests, not
        // one still waiting.
        var answer = Answer;
        answers.Enqueue(() => receiver(answer, permission));
    }

    public void ShareImage(string title, string message, string base64Png, Action<string?> done)
    {
        // The share is recorded at once, while the saved path reaches the caller only with the
        // next pump.
        Shared.Add((title, message, base64Png));
        answers.Enqueue(() => done("/home/ann/Pictures/Quelbrod/quelbrod-1.png"));
    }

    public void Pump()
    {
        for (int n = answers.Count; n > 0; n--) answers.Dequeue()();
    }
}
