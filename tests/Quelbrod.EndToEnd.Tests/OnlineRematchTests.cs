/*
 * Plays online matches between two real game processes and a real server, and judges them from the
 * logs and JSON summaries the games leave behind. PlayTwo starts the offering game, waits until it
 * is in a room, starts the answering game, and returns both logs once the two have exited with
 * code 0. The tests differ in the answer they pass in, accept or decline, and then look for fixed
 * phrases in those logs, so rewording a log line in the game breaks them. After an accepted
 * rematch the two summaries are compared as well, to show that both games saw the same second
 * match.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>
/// Two autoplayed games against the real server, past the first match's end: one offers a rematch from its
/// game-over page and the other answers in its question box. Each sends a quick emote on its first turn.
/// </summary>
public class OnlineRematchTests
{
    /// <summary>
    /// The array s holds the summary paths, s[0] for the offering game and s[1] for the answering
    /// one. The logs are read again at the return, after both exits, so the caller sees the whole
    /// run.
    /// </summary>
    static (string Offerer, string Answerer) PlayTwo(string answer, ServerProcess server, App first, App second, string[] s)
    {
        var url = server.Url;
        // The games get different seeds, 31 and 32, from the same index that picks the summary
        // path.
        string[] Args(int i) => ["--headless", "--autoplay", "online", "--server", url, "--seed", (31 + i).ToString(), "--summary", s[i]];
        // Copies ShortRace into a new dictionary, so the two keys set here stay out of the
        // settings other tests share. The indexer form replaces a key that is already there, where
        // Add would throw.
        Dictionary<string, string> Env(string rematch) => new(OnlineMatchTests.ShortRace)
        {
            ["QUELBROD_Autoplay__Rematch"] = rematch,
            ["QUELBROD_Autoplay__Emote"] = "true",
        };

        using var a = first.Start(Args(0), Env("offer"));
        // The second game starts after this wait, so the first is already in a room when the
        // second looks for one.
        Assert.True(Wait.Until(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1), Env(answer));

        var (one, two) = (first, second);
        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(10)), "the offering game never finished\n" + Logs.Tail(one.ReadLog()) + "\n--- other\n" + Logs.Tail(two.ReadLog()));
        // This limit runs from the first game's exit, not from the start: both play the same
        // matches, so the second should end soon after.
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the answering game never finished\n" + Logs.Tail(two.ReadLog()));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exits {a.ExitCode}, {b.ExitCode}\n{Logs.Tail(one.ReadLog())}\n--- other\n{Logs.Tail(two.ReadLog())}");
        return (first.ReadLog(), second.ReadLog());
    }

    /// <summary>
    /// Counts finished matches by their log phrase. The word boundaries keep out longer words, so
    /// "Game Overs" would not count.
    /// </summary>
    static int GameOvers(string log) => Regex.Matches(log, @"\bGame Over\b").Count;

    [Fact]
    public void An_accepted_rematch_is_a_second_match_in_a_new_room_played_to_its_end_and_emotes_reach_the_other_card()
    {
        using var server = ServerProcess.Start(OnlineMatchTests.ShortRaceServer);
        using var first = new App();
        using var second = new App();
        string[] summaries = [Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json")];
        var (offerer, answerer) = PlayTwo("accept", server, first, second, summaries);
        var both = "\n" + Logs.Tail(offerer) + "\n--- answerer\n" + Logs.Tail(answerer);

        Assert.True(offerer.Contains("Autoplay: rematch offered") && answerer.Contains("Autoplay: rematch accepted"), "no offer or no yes" + both);
        Assert.True(offerer.Contains("Rematch: agreed") && answerer.Contains("Rematch: agreed"), "the rematch was not agreed" + both);
        // The side that hosted the first match makes the new room; the other joins it. No bot stood in.
        var hosting = Regex.Match(offerer + answerer, @"Rematch: hosting (rematch_\w+)");
        // Either game may be the one that makes the room, so the search runs over both logs
        // joined. Group 1 is the room's full name, prefix included.
        Assert.True(hosting.Success, "nobody made the rematch room" + both);
        // Looking for the captured name ties the two lines together: a game joining some other
        // rematch room would not satisfy this.
        Assert.Contains("Rematch: joining " + hosting.Groups[1].Value, offerer + answerer);
        Assert.DoesNotContain("Time Out", offerer + answerer);
        // One phrase for the first match and one for the rematch. A count of 1 would mean the
        // rematch was agreed but not played to its end.
        Assert.True(GameOvers(offerer) == 2 && GameOvers(answerer) == 2, "not two matches each" + both);

        // The second match was refereed afresh: both games agree on how it went, to its winner.
        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        var (one, two) = (x.RootElement, y.RootElement);
        Assert.Equal("Multiplayer", one.GetProperty("mode").GetString());
        // The players sit on opposite sides, so when one summary says 1 the other must say -1.
        Assert.Equal(-one.GetProperty("localSide").GetInt32(), two.GetProperty("localSide").GetInt32());
        // Comes before the number is read, because GetInt32 throws on a JSON null and would hide
        // the plain reason, a match without a winner.
        Assert.NotEqual(JsonValueKind.Null, one.GetProperty("winnerSide").ValueKind);
        Assert.Equal(one.GetProperty("winnerSide").GetInt32(), two.GetProperty("winnerSide").GetInt32());
        // Raw text compares the whole JSON value in one go, including the order of its elements.
        Assert.Equal(one.GetProperty("trails").GetRawText(), two.GetProperty("trails").GetRawText());

        // Each game's emote showed on its own card and, on the other screen, on the sender's card.
        Assert.Contains("Emote shown on the player's card: NICE!", offerer);
        // The offerer's log must show both directions, its own emote and the one received.
        Assert.Contains("Emote shown on the opponent's card: NICE!", offerer);
        Assert.Contains("Emote shown on the opponent's card: NICE!", answerer);
    }

    [Fact]
    public void A_declined_rematch_says_so_on_the_offerers_screen_and_no_second_match_starts()
    {
        using var server = ServerProcess.Start(OnlineMatchTests.ShortRaceServer);
        using var first = new App();
        using var second = new App();
        var (offerer, answerer) = PlayTwo("decline", server, first, second, [Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json")]);
        var both = "\n" + Logs.Tail(offerer) + "\n--- answerer\n" + Logs.Tail(answerer);

        Assert.True(answerer.Contains("Autoplay: rematch declined"), "no answer" + both);
        // The name in the message is the answering player's, and its digits vary, so a pattern is
        // matched instead of fixed text.
        Assert.True(Regex.IsMatch(offerer, @"Rematch: Auto\d+ declined the rematch"), "the offerer was not told" + both);
        // Exactly one finished match in each log shows that the refusal ended things on both
        // sides, not just on the offerer's.
        Assert.True(GameOvers(offerer) == 1 && GameOvers(answerer) == 1, "a second match" + both);
    }
}
