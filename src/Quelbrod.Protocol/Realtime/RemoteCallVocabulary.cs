namespace Quelbrod.Protocol.Realtime;

/// <summary>
/// Every match method one client may name to the other, with its argument kinds in order. The server
/// relays only calls that match their row exactly, so a peer never has to guess at a bad call.
/// </summary>
public static class RemoteCallVocabulary
{
    /// <summary>The envelope of a named match method.</summary>
    public const string InvokeMethod = "InvokeMethod";

    /// <summary>The envelope of an indexed action; no match method travels this way.</summary>
    public const string InvokeCall = "InvokeCall";

    public const int MaxIndexedArguments = 8;
    public const int MaxMethodIndex = 63;

    private static readonly WireValueKind[] None = [];
    private static readonly WireValueKind[] OneInt = [WireValueKind.Int];
    private static readonly WireValueKind[] TwoInts = [WireValueKind.Int, WireValueKind.Int];
    private static readonly WireValueKind[] OneText = [WireValueKind.Text];
    private static readonly WireValueKind[] TwoTexts = [WireValueKind.Text, WireValueKind.Text];

    public static IReadOnlyDictionary<string, IReadOnlyList<WireValueKind>> Methods { get; } =
        new Dictionary<string, IReadOnlyList<WireValueKind>>(StringComparer.Ordinal)
        {
            [MatchCalls.ShowPowers] = OneInt,
            [MatchCalls.StopAllTimer] = None,
            [MatchCalls.Move] = OneInt,
            [MatchCalls.DisableDice] = OneInt,
            [MatchCalls.BombedPlayer] = TwoInts,
            // (turn1, turn2): which of the cube's 24 turns of its painted faces the thrower's dice wear, so
            // they rest on the dealt faces; turn2 is 0 for one die.
            [MatchCalls.TurnDiceFaces] = TwoInts,
            [MatchCalls.TogglePlayerTurn] = OneInt,
            [MatchCalls.UpdateNameAndImage] = TwoTexts,
            [MatchCalls.PlayerReadyInLobby] = None,
            [MatchCalls.InitPlayerSkin] = OneText,
            [MatchCalls.InitDiceSkin] = OneText,
            // The host's seed of the board both games lay and the referee follows; never sent for the classic board.
            [MatchCalls.BoardSeed] = OneInt,
            [MatchCalls.Emote] = OneInt,
            [MatchCalls.OfferRematch] = None,
            [MatchCalls.AnswerRematch] = OneInt,
        };

    /// <summary>Checks a named call against its row; <paramref name="problem"/> says what is wrong.</summary>
    public static bool TryCheckMethod(
        string? methodName, IReadOnlyList<WireValue>? arguments, int maxTextLength, out string problem)
    {
        if (methodName is null || !Methods.TryGetValue(methodName, out var kinds))
        {
            problem = $"unknown method '{Clip(methodName)}'";
            return false;
        }
        if (arguments is null || arguments.Count != kinds.Count)
        {
            problem = $"{methodName} takes {kinds.Count} argument(s), got {arguments?.Count.ToString() ?? "none"}";
            return false;
        }
        for (var i = 0; i < kinds.Count; i++)
        {
            if (!TryCheckValue(arguments[i], maxTextLength, out problem))
            {
                problem = $"{methodName} argument {i}: {problem}";
                return false;
            }
            if (arguments[i].Kind != kinds[i])
            {
                problem = $"{methodName} argument {i} must be {kinds[i]}, got {arguments[i].Kind}";
                return false;
            }
        }
        problem = "";
        return true;
    }

    /// <summary>Checks an indexed call: a known index range and a short list of well-formed values.</summary>
    public static bool TryCheckIndexed(
        int methodIndex, IReadOnlyList<WireValue>? arguments, int maxTextLength, out string problem)
    {
        if (methodIndex is < 0 or > MaxMethodIndex)
        {
            problem = $"method index {methodIndex} outside 0..{MaxMethodIndex}";
            return false;
        }
        if (arguments is null || arguments.Count > MaxIndexedArguments)
        {
            problem = $"an indexed call takes at most {MaxIndexedArguments} arguments";
            return false;
        }
        for (var i = 0; i < arguments.Count; i++)
        {
            if (!TryCheckValue(arguments[i], maxTextLength, out problem))
            {
                problem = $"argument {i}: {problem}";
                return false;
            }
        }
        problem = "";
        return true;
    }

    private static bool TryCheckValue(WireValue value, int maxTextLength, out string problem)
    {
        if (!value.IsWellFormed)
        {
            problem = $"malformed {value.Kind} value";
            return false;
        }
        if (value.Text is { } text && text.Length > maxTextLength)
        {
            problem = $"text longer than {maxTextLength}";
            return false;
        }
        problem = "";
        return true;
    }

    private static string Clip(string? s) => s is null ? "(null)" : s.Length <= 40 ? s : s[..40] + "...";
}
