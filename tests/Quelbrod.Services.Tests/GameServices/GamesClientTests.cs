/*
 * Runs a GamesClient against the fixture's server and checks what happens to wins, tickets, scores
 * and sign-ins across runs of the game. The client answers through callbacks, which Answer turns
 * into awaitable results by pumping until one arrives. xUnit makes a new instance of the class for
 * each test, so the data folder, installation id and log start fresh there, while the clients
 * built within one test share them; a second client thus plays the next run of the same installed
 * game. Idle has to be awaited before PendingWins is read, or work still under way could change
 * the count.
 */
using Quelbrod.Game.Platform;
using Quelbrod.Services.Games;

namespace Quelbrod.Services.Tests.GameServices;

/// <summary>The game's game-services client against a real server, pumped as the frame loop would.</summary>
public sealed class GamesClientTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>, IDisposable
{
    /// <summary>
    /// The achievement's key, 5, is the score that the first test expects back from the server for
    /// the unlocked one.
    /// </summary>
    static readonly GameServicesIds Ids = new("CgkIquelbrodEAIQAA", new Dictionary<int, string> { [5] = "CgkIquelbrodEAIQAQ" });
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly string _dir = Directory.CreateTempSubdirectory("quelbrod-games-client-").FullName;
    readonly List<string> _log = [];
    readonly string _installation = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());

    /// <summary>
    /// The lock lets log lines come from several threads, since List.Add does not allow concurrent
    /// writers.
    /// </summary>
    GamesClient Client() => new(_http, fixture.Address, Ids, _installation, _dir, line => { lock (_log) _log.Add(line); });

    /// <summary>
    /// Hands SetResult to the client as its callback, then pumps about every 10 ms. A second answer
    /// to the same question would make SetResult throw.
    /// </summary>
    static async Task<T> Answer<T>(GamesClient client, Action<Action<T>> ask)
    {
        var answer = new TaskCompletionSource<T>();
        ask(answer.SetResult);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!answer.Task.IsCompleted && DateTime.UtcNow < deadline)
        {
            client.Pump();
            await Task.Delay(10);
        }
        // Checked before Result is read: with the pumping over, Result on an unanswered task would
        // block the test.
        Assert.True(answer.Task.IsCompleted, "no answer in 10 s");
        return answer.Task.Result;
    }

    [Fact]
    public async Task Wins_made_signed_out_wait_in_the_data_folder_and_explain_the_score_after_the_next_sign_in()
    {
        var first = Client();
        Assert.True(await Answer<bool>(first, done => first.SignIn("Dora", done)));
        first.SignOut();
        // Signed out, each match against the bot still gets its ticket, and its win waits.
        for (int i = 0; i < 5; i++)
        {
            first.BeginMatch(null);
            // Lets the ticket request end before the win is reported, so that the win has a ticket
            // to go with it.
            await first.Idle();
            first.ReportWin();
        }
        await first.Idle();
        Assert.Equal(5, first.PendingWins);

        // The next run of the game finds the wins where the last one left them.
        var client = Client();
        Assert.Equal(5, client.PendingWins);
        Assert.True(await Answer<bool>(client, done => client.SignIn("Dora", done)));
        // The score of 5 equals the five waiting wins, which account for it; the count then falls
        // to 0.
        client.ReportScore(Ids.LeaderboardId, 5);
        client.UnlockAchievement(Ids.Achievements[5]);
        await client.Idle();
        Assert.Equal(0, client.PendingWins);

        var board = await Answer<LeaderboardView?>(client, done => client.LoadLeaderboard(Ids.LeaderboardId, done));
        Assert.Equal(("Dora", 5), (board!.Player!.Name, board.Player.Score));
        Assert.NotNull(await Answer<Engine.Rendering.Texture?>(client, done => client.LoadPicture(board.Player.Picture, done)));
        var achievements = await Answer<IReadOnlyList<AchievementState>?>(client, client.LoadAchievements);
        Assert.Equal([5], achievements!.Where(a => a.Unlocked).Select(a => a.Score));
    }

    [Fact]
    public async Task A_win_no_server_could_vouch_for_never_reaches_the_leaderboard()
    {
        // Nothing is expected to listen on this port, so the match gets no ticket. The folder and
        // installation are the same as the next client's, which therefore inherits the win.
        var offline = new GamesClient(_http, new Uri("http://127.0.0.1:9"), Ids, _installation, _dir, line => { lock (_log) _log.Add(line); });
        offline.BeginMatch(null);
        offline.ReportWin();
        await offline.Idle();
        Assert.Equal(1, offline.PendingWins);

        var client = Client();
        Assert.True(await Answer<bool>(client, done => client.SignIn("Gus", done)));
        client.ReportScore(Ids.LeaderboardId, 1);
        await client.Idle();
        Assert.Equal(0, client.PendingWins);
        var board = await Answer<LeaderboardView?>(client, done => client.LoadLeaderboard(Ids.LeaderboardId, done));
        // The board itself loads; it is the player's own entry that is missing, though the pending
        // win was used up.
        Assert.Null(board!.Player);
        Assert.Contains(_log, l => l.Contains("stays off the leaderboard"));
    }

    [Fact]
    public async Task A_lost_secret_signs_in_afresh_instead_of_never_again()
    {
        var first = Client();
        Assert.True(await Answer<bool>(first, done => first.SignIn("Eve", done)));
        // The server still knows this installation from the first sign-in, while the next client
        // finds no secret on disk.
        File.Delete(Path.Combine(_dir, GamesClient.FileName));

        var again = Client();
        Assert.True(await Answer<bool>(again, done => again.SignIn("Eve", done)));
        Assert.Contains(_log, l => l.Contains("secret that was lost"));
    }

    [Fact]
    public async Task A_silent_server_answers_false_and_null_without_throwing()
    {
        var client = new GamesClient(_http, new Uri("http://127.0.0.1:9"), Ids, _installation, _dir, line => { lock (_log) _log.Add(line); });
        Assert.False(await Answer<bool>(client, done => client.SignIn("Fay", done)));
        Assert.False(client.IsSignedIn);
        Assert.Null(await Answer<LeaderboardView?>(client, done => client.LoadLeaderboard(Ids.LeaderboardId, done)));
        Assert.Null(await Answer<Engine.Rendering.Texture?>(client, done => client.LoadPicture("https://elsewhere.example/x.png", done)));
    }

    public void Dispose()
    {
        _http.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
