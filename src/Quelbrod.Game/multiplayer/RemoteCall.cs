using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// The one channel of an online match: a match method named to the other device, with its arguments.
/// Sits with <see cref="RemoteMethodReceiver"/> on one scene object that has the same view id on both clients.
/// </summary>
public sealed class RemoteCall : Behaviour
{
    /// <summary>The view id of the shared object; a scene view, the same on every client.</summary>
    public const int ViewId = 1;

    public static RemoteCall? Instance;

    /// <summary>The argument array of the last call received.</summary>
    public object[] parameters = [];

    /// <summary>Who sent the call being delivered: the other player's id, or <see cref="ServerSender"/>.</summary>
    public int senderId = -1;

    /// <summary>The sender id of calls the server itself makes; no player has it.</summary>
    public const int ServerSender = 0;

    IRealtimeService? subscribed;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void OnEnable()
    {
        subscribed = MultiplayerManager.realtime;
        if (subscribed != null) subscribed.RemoteCallReceived += OnCall;
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.RemoteCallReceived -= OnCall;
        subscribed = null;
    }

    /// <summary>Sends a match method to the other players of the room. Callers check <c>IsMultiplayer</c>.</summary>
    public static void SendRPC(string methodName, params object[] parameters)
    {
        var service = MultiplayerManager.realtime;
        if (service == null || !service.InRoom) return;
        if (!TryToWire(parameters, out var values, out var problem))
        {
            DevLog.Write($"{methodName} not sent: {problem}");
            return;
        }
        service.SendRemoteCall(ViewId, methodName, values);
        DevLog.Write("Call sent: " + Describe(methodName, parameters));
        MatchEvents.RaiseCallSent();
    }

    /// <summary>A call as the developer log shows it: Move(5), InitPlayerSkin("char3").</summary>
    internal static string Describe(string methodName, object[] parameters) =>
        methodName + "(" + string.Join(", ", parameters.Select(p => p switch
        {
            string s => "\"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => p?.ToString() ?? "null",
        })) + ")";

    /// <summary>Keeps the arguments, then hands the name to every component of this object that has it.</summary>
    public void InvokeMethod(string methodName, object[] parameters, int senderId = -1)
    {
        this.senderId = senderId;
        // Only match methods are delivered: a name from the other device never reaches lifecycle
        // methods or anything else that happens to share it.
        if (!RemoteMethodReceiver.Handles(methodName)) return;
        DevLog.Write("Call received: " + Describe(methodName, parameters));
        // Counted are the other device's calls; the server's own (the deal, its timer) are not among them.
        if (senderId != ServerSender) MatchEvents.RaiseCallReceived();
        this.parameters = parameters;
        GameObject.SendMessage(methodName, parameters);
    }

    void OnCall(RealtimeCall call)
    {
        if (call.ViewId != ViewId || call.Envelope != "InvokeMethod" || IsDestroyed) return;
        InvokeMethod(call.MethodName, FromWire(call.Arguments), call.SenderId);
    }

    internal static bool TryToWire(object[] parameters, out RealtimeValue[] values, out string problem)
    {
        values = new RealtimeValue[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            switch (parameters[i])
            {
                case int n: values[i] = n; break;
                case string s: values[i] = s; break;
                case float f: values[i] = f; break;
                case bool b: values[i] = b; break;
                default:
                    problem = $"argument {i} is a {parameters[i]?.GetType().Name ?? "null"}, not an int, string, float or bool";
                    return false;
            }
        }
        problem = "";
        return true;
    }

    internal static object[] FromWire(IReadOnlyList<RealtimeValue> values)
    {
        var result = new object[values.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var v = values[i];
            result[i] = v.Kind switch
            {
                RealtimeValueKind.Int => v.Int,
                RealtimeValueKind.Text => v.Text ?? "",
                RealtimeValueKind.Float => v.Float,
                _ => v.Bool,
            };
        }
        return result;
    }
}

/// <summary>An object whose scene-set actions the other device can run by index.</summary>
public sealed class NetworkCallView : Behaviour
{
    /// <summary>View id of this object; scene views are 1..999 and the same on every client.</summary>
    public int viewId = 3;

    public readonly List<Action> methods = new();

    /// <summary>The argument array of the last call received.</summary>
    public object[] parameters = [];

    IRealtimeService? subscribed;

    protected override void OnEnable()
    {
        subscribed = MultiplayerManager.realtime;
        if (subscribed != null) subscribed.RemoteCallReceived += OnCall;
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.RemoteCallReceived -= OnCall;
        subscribed = null;
    }

    public void CallMethod(int methodIndex, params object[] parameters)
    {
        var service = MultiplayerManager.realtime;
        if (service == null || !service.InRoom) return;
        if (!RemoteCall.TryToWire(parameters, out var values, out var problem))
        {
            DevLog.Write($"Call {methodIndex} not sent: {problem}");
            return;
        }
        service.SendIndexedCall(viewId, methodIndex, values);
    }

    public void InvokeCall(int methodIndex, object[] parameters)
    {
        this.parameters = parameters;
        if (methodIndex < 0 || methodIndex >= methods.Count)
        {
            DevLog.Write($"Call {methodIndex} dropped: no such action");
            return;
        }
        methods[methodIndex]();
    }

    void OnCall(RealtimeCall call)
    {
        if (call.ViewId == viewId && call.Envelope == "InvokeCall" && !IsDestroyed)
            InvokeCall(call.MethodIndex, RemoteCall.FromWire(call.Arguments));
    }
}
