namespace Quelbrod.Protocol.Realtime;

/// <summary>
/// The calls the server itself makes into a match, with their argument kinds in order. They travel as an
/// ordinary named call on the scene view from sender 0, which is no player's id, and a client takes them
/// only from sender 0. A client can never send "DealtDice" (it is not in <see cref="RemoteCallVocabulary.Methods"/>);
/// "TogglePlayerTurn" is a player's call too, and only its sender tells the server's timer from the opponent.
/// The server keeps them in each seat's replay log like a relayed call, so a rejoin gets them in order.
/// </summary>
public static class ServerCalls
{
    /// <summary>The sender id of a server call; players are numbered from 1.</summary>
    public const int SenderId = 0;

    /// <summary>The scene view server calls are made on, the one the match calls use.</summary>
    public const int ViewId = 1;

    /// <summary>(side, power, face1, face2): the dice of the throw just taken; face2 is 0 unless power is 1 (double).</summary>
    public const string DealtDice = "DealtDice";

    /// <summary>(side): the server's turn timer ran out before a throw, and the turn passes to that side.</summary>
    public const string TogglePlayerTurn = MatchCalls.TogglePlayerTurn;

    /// <summary>(room): both players asked for a rematch; it is played in that new room, which the host side creates and the guest side joins.</summary>
    public const string RematchRoom = "RematchRoom";

    private static readonly WireValueKind[] OneText = [WireValueKind.Text];
    private static readonly WireValueKind[] FourInts = [WireValueKind.Int, WireValueKind.Int, WireValueKind.Int, WireValueKind.Int];
    private static readonly WireValueKind[] OneInt = [WireValueKind.Int];

    public static IReadOnlyDictionary<string, IReadOnlyList<WireValueKind>> Methods { get; } =
        new Dictionary<string, IReadOnlyList<WireValueKind>>(StringComparer.Ordinal)
        {
            [DealtDice] = FourInts,
            [TogglePlayerTurn] = OneInt,
            [RematchRoom] = OneText,
        };

    /// <summary>A server call of integer arguments, as it goes on the wire.</summary>
    public static RemoteCallMessage Make(string method, params int[] args) => Make(method, args.Select(WireValue.Of).ToArray());

    /// <summary>A server call, as it goes on the wire; the arguments must match its row.</summary>
    public static RemoteCallMessage Make(string method, params WireValue[] args)
    {
        if (!Methods.TryGetValue(method, out var kinds) || kinds.Count != args.Length || args.Where((a, i) => a.Kind != kinds[i]).Any())
        {
            throw new ArgumentException($"{method} with {args.Length} argument(s) is not a server call", nameof(method));
        }
        return new RemoteCallMessage(SenderId, ViewId, RemoteCallVocabulary.InvokeMethod, method, -1, args);
    }

    /// <summary>
    /// Whether a received call is a well-formed server call: from sender 0, named, and matching its row.
    /// A call from sender 0 that is not one is the server's bug or a forgery; <paramref name="problem"/> says which part is wrong.
    /// </summary>
    public static bool TryCheck(RemoteCallMessage call, out string problem)
    {
        if (call.SenderId != SenderId)
        {
            problem = $"{call.MethodName} from player {call.SenderId}, not from the server";
            return false;
        }
        if (call.Envelope != RemoteCallVocabulary.InvokeMethod || !Methods.TryGetValue(call.MethodName, out var kinds))
        {
            problem = $"'{call.MethodName}' is not a server call";
            return false;
        }
        if (call.Arguments.Length != kinds.Count)
        {
            problem = $"{call.MethodName} takes {kinds.Count} argument(s), got {call.Arguments.Length}";
            return false;
        }
        for (var i = 0; i < kinds.Count; i++)
        {
            if (call.Arguments[i].Kind != kinds[i] || !call.Arguments[i].IsWellFormed)
            {
                problem = $"{call.MethodName} argument {i} must be {kinds[i]}";
                return false;
            }
        }
        problem = "";
        return true;
    }
}
