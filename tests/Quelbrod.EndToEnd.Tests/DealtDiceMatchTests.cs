using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>Online matches through the real server, which deals the dice: what each screen shows against what was dealt.</summary>
public partial class DealtDiceMatchTests
{
    // Long enough that each match takes at least three throws whatever the server deals: the winner needs two
    // doubles at the least, and the other player throws between them.
    const string TotalSteps = "24";
    static readonly Dictionary<string, string> shortRace = new() { ["QUELBROD_Game__TotalSteps"] = TotalSteps };

    [GeneratedRegex(@"Call received: DealtDice\((-?\d), (\d), (\d), (\d)\)")]
    private static partial Regex Deal();

    [GeneratedRegex(@"^(?:Dice result (\d) for side (-?\d)|Bomb result (\d) against|Dice of side (-?\d) show ([\d, ]+))$", RegexOptions.Multiline)]
    private static partial Regex Shown();

    /// <summary>One deal as a game's log saw it: the faces, and what this screen then read or showed of those dice.</summary>
    sealed record Seen(int Side, int Power, int[] Faces, List<int> Read, List<int[]> Shown);

    static List<Seen> DealsIn(string log)
    {
        var deals = new List<Seen>();
        foreach (var line in log.Split('\n'))
        {
            if (Deal().Match(line) is { Success: true } d)
            {
                int power = int.Parse(d.Groups[2].Value);
                int[] faces = power == 1 ? [int.Parse(d.Groups[3].Value), int.Parse(d.Groups[4].Value)] : [int.Parse(d.Groups[3].Value)];
                deals.Add(new Seen(int.Parse(d.Groups[1].Value), power, faces, [], []));
                continue;
            }
            if (deals.Count == 0 || Shown().Match(line.TrimEnd('\r')) is not { Success: true } s) continue;
            if (s.Groups[1].Success) deals[^1].Read.Add(int.Parse(s.Groups[1].Value));
            else if (s.Groups[3].Success) deals[^1].Read.Add(int.Parse(s.Groups[3].Value));
            else deals[^1].Shown.Add(s.Groups[5].Value.Split(", ").Select(int.Parse).ToArray());
        }
        return deals;
    }

    [Fact]
    public void Dealt_dice_land_as_dealt_on_the_throwers_screen_and_the_other_one_over_two_matches()
    {
        using var server = ServerProcess.Start("--Realtime:TotalSteps", TotalSteps);
        var apps = Enumerable.Range(0, 4).Select(_ => new App()).ToArray();
        try
        {
            string[] Args(int i) => ["--headless", "--autoplay", "online", "--server", server.Url, "--seed", (61 + i).ToString(),
                "--summary", Path.Combine(apps[i].Folder, "s.json")];
            // Two matches at once: each host waits in its room until its guest comes.
            var games = new List<System.Diagnostics.Process>();
            for (int pair = 0; pair < 2; pair++)
            {
                games.Add(apps[2 * pair].Start(Args(2 * pair), shortRace));
                var host = apps[2 * pair];
                Assert.True(Wait.Until(() => host.ReadLog().Contains("Self Player Joined Room.."), 60), "a host never entered a room\n" + host.ReadLog());
                games.Add(apps[2 * pair + 1].Start(Args(2 * pair + 1), shortRace));
                var guest = apps[2 * pair + 1];
                Assert.True(Wait.Until(() => guest.ReadLog().Contains("2 Players Joined Room"), 60),
                    "a guest never met its host\n" + Logs.Tail(guest.ReadLog()));
            }
            for (int i = 0; i < games.Count; i++)
            {
                Assert.True(games[i].WaitForExit(TimeSpan.FromMinutes(8)), $"game {i} never finished\n{Logs.Tail(apps[i].ReadLog())}");
                Assert.True(games[i].ExitCode == 0, $"game {i} exited {games[i].ExitCode}\n{Logs.Tail(apps[i].ReadLog())}");
            }

            int dealt = 0;
            for (int pair = 0; pair < 2; pair++)
            {
                var one = apps[2 * pair];
                var two = apps[2 * pair + 1];
                using var x = JsonDocument.Parse(File.ReadAllText(Path.Combine(one.Folder, "s.json")));
                using var y = JsonDocument.Parse(File.ReadAllText(Path.Combine(two.Folder, "s.json")));
                Assert.Equal("Multiplayer", x.RootElement.GetProperty("mode").GetString());
                Assert.Equal(x.RootElement.GetProperty("winnerSide").GetInt32(), y.RootElement.GetProperty("winnerSide").GetInt32());
                Assert.Equal(x.RootElement.GetProperty("trails").GetRawText(), y.RootElement.GetProperty("trails").GetRawText());

                foreach (var (app, summary) in new[] { (one, x.RootElement), (two, y.RootElement) })
                {
                    var log = app.ReadLog();
                    Assert.DoesNotContain("where its flight showed", log);
                    int side = summary.GetProperty("localSide").GetInt32();
                    foreach (var deal in DealsIn(log))
                    {
                        if (deal.Side == side)
                        {
                            // This screen threw: each die was read as dealt (the last deal may end the match unread).
                            if (deal.Read.Count == 0) continue;
                            Assert.Equal(deal.Faces.Order(), deal.Read.Order());
                            dealt++;
                        }
                        else if (deal.Shown.Count > 0)
                        {
                            // The other screen: its copy of the die at rest wears the dealt face. A pair is hidden as
                            // soon as its first die is read, the second perhaps still rolling: one of the two at least.
                            var shown = deal.Shown[0];
                            Assert.Contains(Enumerable.Range(0, Math.Min(shown.Length, deal.Faces.Length)), i => shown[i] == deal.Faces[i]);
                            if (deal.Power != 1) Assert.Equal(deal.Faces, shown);
                        }
                    }
                }
            }
            // At least three throws a match, of which only the last may end it unread.
            Assert.True(dealt >= 4, $"only {dealt} dealt throws were read");
        }
        finally
        {
            foreach (var app in apps) app.Dispose();
        }
    }
}
