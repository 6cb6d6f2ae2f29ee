/*
 * Tests friend challenges with a real server process and separate headless game processes. Each
 * test first creates two accounts over HTTP and makes them friends, then starts the games with the
 * account names and passwords in environment variables. The first test runs both games and
 * compares their logs, summaries and stored ids. The second runs only the accepting game and sends
 * the challenge itself, to see that the wait for the other player ends. Account and Send do the
 * HTTP work, and StoredString reads what a game saved.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>Two games signed in as two friends: one challenges from its friends view, the other accepts, and they race.</summary>
public class FriendChallengeTests
{
    [Fact]
    public async Task A_challenge_between_two_friends_is_accepted_and_played_to_the_end_in_the_challengers_private_room()
    {
        using var server = ServerProcess.Start(OnlineMatchTests.ShortRaceServer);
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        // The friendship is made on the network, as two people would make it on the friends page. The server's
        // database outlives one run, so the names are new each time.
        var tag = Guid.NewGuid().ToString("N")[..8];
        string annName = "ann-" + tag, bobName = "bob-" + tag;
        var ann = await Account(http, annName, "ann-secret-1");
        var bob = await Account(http, bobName, "bob-secret-1");
        // The request must exist before it can be accepted, and each call carries the token of the
        // person who acts.
        await Send(http, ann.Token, "/social/friends/requests", new { userName = bobName });
        await Send(http, bob.Token, "/social/friends/accept", new { userName = annName });

        using var challenger = new App();
        using var friend = new App();
        var summaries = new[] { Path.Combine(challenger.Folder, "s.json"), Path.Combine(friend.Folder, "s.json") };
        Dictionary<string, string> Env(string user, string password) => new()
        {
            ["QUELBROD_Game__TotalSteps"] = "12",
            ["QUELBROD_Autoplay__UserName"] = user,
            ["QUELBROD_Autoplay__Password"] = password,
        };
        // The index picks both the seed, 21 or 22, and the summary file, so it must match the
        // order of the summaries array: 0 for the challenger, 1 for the friend.
        string[] Args(string mode, int i) => ["--headless", "--autoplay", mode, "--server", server.Url, "--seed", (21 + i).ToString(), "--summary", summaries[i]];

        using var b = friend.Start(Args("accept", 1), Env(bobName, "bob-secret-1"));
        using var a = challenger.Start(Args("challenge", 0), Env(annName, "ann-secret-1"));

        // The long limit covers the whole match. The friend plays the same match, so it gets only
        // two more minutes to finish after the challenger.
        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the challenger never finished\n" + Logs.Tail(challenger.ReadLog()) + "\n--- friend\n" + Logs.Tail(friend.ReadLog()) + server.Output);
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the friend never finished\n" + Logs.Tail(friend.ReadLog()));
        Assert.True(a.ExitCode == 0, $"challenger exited {a.ExitCode}\n{Logs.Tail(challenger.ReadLog())}");
        Assert.True(b.ExitCode == 0, $"friend exited {b.ExitCode}\n{Logs.Tail(friend.ReadLog())}");

        // Read only after both games have exited, so the logs are complete.
        var annLog = challenger.ReadLog();
        var bobLog = friend.ReadLog();
        // Checks both sides at once so that a failure prints both logs and the server's output,
        // which the plain checks below would not.
        Assert.True(annLog.Contains("Autoplay: challenging " + bobName) && bobLog.Contains("Autoplay: Accept"),
            "the challenge was not sent or not accepted\n" + Logs.Tail(annLog) + "\n--- friend\n" + Logs.Tail(bobLog) + server.Output);
        Assert.Contains("Autoplay: challenging " + bobName, annLog);
        Assert.Contains("Autoplay: Accept", bobLog);
        Assert.Contains("Autoplay: Play Now", annLog);
        // No random room and no bot: the match was the private one.
        Assert.DoesNotContain("Time Out", annLog + bobLog);
        // Joining the logs lets one check cover both games.
        Assert.DoesNotContain("Creating room", annLog + bobLog);

        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        var one = x.RootElement;
        var two = y.RootElement;
        // The friend who accepted hosts the room and plays side +1; the challenger joins as -1.
        Assert.Equal(-1, one.GetProperty("localSide").GetInt32());
        Assert.Equal(1, two.GetProperty("localSide").GetInt32());
        Assert.Equal("Multiplayer", one.GetProperty("mode").GetString());
        Assert.Equal(one.GetProperty("winnerSide").GetInt32(), two.GetProperty("winnerSide").GetInt32());
        // The raw JSON text is compared, so both games must record the same trails in the same
        // order and form.
        Assert.Equal(one.GetProperty("trails").GetRawText(), two.GetProperty("trails").GetRawText());
        // Calls must have gone both ways, which shows that the two games really talked to each
        // other.
        Assert.True(one.GetProperty("callsSent").GetInt32() > 0 && one.GetProperty("callsReceived").GetInt32() > 0);

        // Each game learnt its player's identity from the network and kept the picture.
        Assert.True(File.Exists(Path.Combine(challenger.DataDir, "profile_pic.png")));
        Assert.True(File.Exists(Path.Combine(friend.DataDir, "profile_pic.png")));
        // The expected id is the one the server returned with the token, so the game must have
        // signed in as this very account.
        Assert.Equal(ann.Id, StoredString(challenger, "profileManager.userId"));
        Assert.Equal(bob.Id, StoredString(friend, "profileManager.userId"));
    }

    [Fact]
    public async Task A_friend_who_accepts_and_is_never_joined_gives_up_and_the_unattended_run_ends()
    {
        // Started without the short race settings, as no match is played here.
        using var server = ServerProcess.Start();
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        var tag = Guid.NewGuid().ToString("N")[..8];
        string annName = "ann-" + tag, bobName = "bob-" + tag;
        var ann = await Account(http, annName, "ann-secret-1");
        var bob = await Account(http, bobName, "bob-secret-1");
        await Send(http, ann.Token, "/social/friends/requests", new { userName = bobName });
        await Send(http, bob.Token, "/social/friends/accept", new { userName = annName });
        // Ann challenges and then never presses Play Now: the push is all there is of her. It waits on the
        // server until Bob's game registers.
        await Send(http, ann.Token, "/PushNotification/send",
            new { buildId = "com.zentrovi.quelbrod", userId = bob.Id, key = "challenge", value = ann.Id, message = annName + " is challenging you!" });

        using var friend = new App();
        using var b = friend.Start(["--headless", "--autoplay", "accept", "--server", server.Url, "--seed", "31"], new Dictionary<string, string>
        {
            ["QUELBROD_Autoplay__UserName"] = bobName,
            ["QUELBROD_Autoplay__Password"] = "bob-secret-1",
        });
        // This limit is the point of the test: a friend that waited for ever would fail here.
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the friend waited on\n" + Logs.Tail(friend.ReadLog()));
        // Giving up on a friend who does not come is a normal end, so the exit code is still 0.
        Assert.True(b.ExitCode == 0, $"friend exited {b.ExitCode}\n{Logs.Tail(friend.ReadLog())}");
        var log = friend.ReadLog();
        Assert.Contains("Autoplay: Accept", log);
        // The game names the challenger although the push holds her name only in its message text
        // and her id in value.
        Assert.Contains("Friend wait over: " + annName + " did not come", log);
        Assert.Contains("Autoplay done: the friend wait ended", log);
    }

    sealed record Signed(string Token, string Id);

    /// <summary>
    /// Creates the account and then signs in to it. A refusal at either step throws, for example
    /// when the name is taken, so a broken set-up fails here and not later in a game.
    /// </summary>
    static async Task<Signed> Account(HttpClient http, string user, string password)
    {
        (await http.PostAsJsonAsync("/social/accounts", new { userName = user, password })).EnsureSuccessStatusCode();
        var token = await http.PostAsJsonAsync("/social/token", new { userName = user, password, permissions = new[] { "public_profile", "email", "user_friends" } });
        token.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await token.Content.ReadAsStringAsync());
        return new Signed(doc.RootElement.GetProperty("access_token").GetString()!, doc.RootElement.GetProperty("user_id").GetString()!);
    }

    /// <summary>
    /// Posts the body as JSON with the user's bearer token and throws on any status that is not a
    /// success.
    /// </summary>
    static async Task Send(HttpClient http, string token, string path, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Gives null when the key was never stored, but throws when the store file or its "strings"
    /// object is missing. Call it after the game has exited, when the file is no longer being
    /// written.
    /// </summary>
    static string? StoredString(App app, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(app.DataDir, "store.json")));
        return doc.RootElement.GetProperty("strings").TryGetProperty(key, out var v) ? v.GetString() : null;
    }
}
