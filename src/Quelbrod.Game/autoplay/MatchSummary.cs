using System.Text.Json;
using Quelbrod.Game.Match;

namespace Quelbrod.Game.Autoplay;

/// <summary>One JSON object describing a finished match, keyed by side so two devices' summaries compare directly.</summary>
public static class MatchSummary
{
    [ProcessWide] static int turns;
    static readonly Dictionary<int, int[]> powers = new();
    [ProcessWide] static bool hooked;
    [ProcessWide] static string? path;

    [ProcessWide] static int callsSent, callsReceived;
    [ProcessWide] static int? coinsAtStart;
    [ProcessWide] static bool written;

    /// <summary>Starts counting; the summary is written to <paramref name="file"/> at game over.</summary>
    public static void Install(string file)
    {
        path = file;
        if (hooked) return;
        hooked = true;
        MatchEvents.TurnStarted += _ =>
        {
            coinsAtStart ??= Store.StoreManager.GetBalance(Store.StoreManager.DEFAULT_VIRTUAL_CURENCY);
            turns++;
        };
        MatchEvents.CallSent += () => callsSent++;
        MatchEvents.CallReceived += () => callsReceived++;
        MatchEvents.PowerUsed += (side, power) =>
        {
            if (!powers.TryGetValue(side, out var counts)) powers[side] = counts = new int[3];
            if (power is >= 0 and < 3) counts[power]++;
        };
        MatchEvents.GameOver += () =>
        {
            if (path == null) return;
            Write(path);
            written = true;
        };
        // The game-over page pays a win after the match ended: the summary is written again with it.
        Store.StoreManager.Changed += () => { if (path != null && written) Write(path); };
    }

    /// <summary>Stops writing summaries (a new launch, or a test).</summary>
    public static void Uninstall() => path = null;

    // The match events lose their subscribers at a new launch too, so the summary hooks them again.
    internal static void ResetProcess()
    {
        Uninstall();
        Reset();
        hooked = false;
    }

    /// <summary>Called when a match's figures are made: counts start from zero for every match.</summary>
    public static void Reset()
    {
        turns = 0;
        powers.Clear();
        callsSent = callsReceived = 0;
        coinsAtStart = null;
        written = false;
    }

    public static string Build()
    {
        var pc = Controllers.self?.playerController;
        var self = pc?.selfPlayerView;
        var other = pc?.opponentPlayerView;
        int localSide = self?.side ?? 1;
        int? winner = pc == null || !GlobalData.isGameOver || pc.noContest ? null : pc.selfWin ? localSide : -localSide;
        var doc = new Dictionary<string, object?>
        {
            ["mode"] = GameManager.CURRENT_MODE.ToString(),
            ["localSide"] = localSide,
            ["winnerSide"] = winner,
            ["boardSeed"] = pc?.boardSeed ?? 0,
            ["turns"] = turns,
            ["steps"] = Sides(self, other, v => v.currentSteps),
            ["trails"] = Sides(self, other, v => v.spawnedBlocks.Where(b => b.IsAlive())
                .Select(b => new[] { (int)MathF.Round(b.Transform.Position.X), (int)MathF.Round(b.Transform.Position.Z) }).ToArray()),
            // What this device shows each player wearing: character, single die, first die of the pair.
            ["skins"] = Sides(self, other, v => new[] { v.skin.IsAlive() ? v.skin!.Name : "", v.singleDiceView?.diceView?.skinId ?? "",
                v.doubleDiceView?.singleDiceList.FirstOrDefault()?.diceView?.skinId ?? "" }),
            ["powersUsed"] = new[] { 1, -1 }.ToDictionary(s => s.ToString(), s => powers.TryGetValue(s, out var c) ? c : new int[3]),
            ["callsSent"] = callsSent,
            ["callsReceived"] = callsReceived,
            ["coins"] = new Dictionary<string, int>
            {
                ["start"] = coinsAtStart ?? Store.StoreManager.GetBalance(Store.StoreManager.DEFAULT_VIRTUAL_CURENCY),
                ["end"] = Store.StoreManager.GetBalance(Store.StoreManager.DEFAULT_VIRTUAL_CURENCY),
            },
        };
        return JsonSerializer.Serialize(doc);
    }

    /// <summary>Side 1 first, then side −1, on every device, so two summaries compare as text.</summary>
    static Dictionary<string, object?> Sides<T>(PlayerView? a, PlayerView? b, Func<PlayerView, T> value)
    {
        var d = new Dictionary<string, object?>();
        foreach (int side in new[] { 1, -1 })
            foreach (var v in new[] { a, b })
                if (v.IsAlive() && v!.side == side) d[side.ToString()] = value(v);
        return d;
    }

    public static void Write(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, Build());
        File.Move(tmp, file, overwrite: true);
        DevLog.Write("Summary written to " + file);
    }
}
