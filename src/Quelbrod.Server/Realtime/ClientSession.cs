using Microsoft.AspNetCore.SignalR;

namespace Quelbrod.Server.Realtime;

/// <summary>What the server knows of one connection. Room fields change under the registry's lock.</summary>
internal sealed class ClientSession
{
    public const string ItemKey = "quelbrod.session";

    public ClientSession(HubCallerContext context, Outbox outbox, MessageBudget budget)
    {
        Context = context;
        Outbox = outbox;
        Budget = budget;
    }

    /// <summary>A player of a room on this node whose connection is on another node.</summary>
    public ClientSession(string connectionId, Outbox outbox, MessageBudget budget, Action abort)
    {
        _connectionId = connectionId;
        _abort = abort;
        Outbox = outbox;
        Budget = budget;
    }

    private readonly string? _connectionId;
    private readonly Action? _abort;

    /// <summary>The hub connection, or null for a player whose connection is on another node.</summary>
    public HubCallerContext? Context { get; }

    public string ConnectionId => _connectionId ?? Context!.ConnectionId;

    /// <summary>Closes the player's connection, wherever it is.</summary>
    public void Abort()
    {
        if (_abort is not null)
        {
            _abort();
        }
        else
        {
            Context?.Abort();
        }
    }

    public Outbox Outbox { get; }

    public MessageBudget Budget { get; }

    /// <summary>Null until the client has connected with its game version.</summary>
    public string? GameVersion { get; set; }

    public string NickName { get; set; } = "";

    /// <summary>The wire format's name, so a room on another node can write this client's messages.</summary>
    public string Protocol { get; set; } = "";

    /// <summary>The lobby this client waits in, or null; a client in a room waits in no lobby.</summary>
    public Lobby? Lobby { get; set; }

    public volatile Room? Room;

    public int PlayerId { get; set; }

    /// <summary>The refusal log's per-connection window, so a flood logs a few lines a second, not one per call.</summary>
    public long RefusalWindowStart { get; set; }

    public int RefusalLinesInWindow { get; set; }

    /// <summary>The address this connection is counted under, or null if it is not counted.</summary>
    public System.Net.IPAddress? Address { get; set; }

    /// <summary>Closes the connection if it never says Connect; disposed once it does or it closes.</summary>
    public ITimer? ConnectDeadline { get; set; }

    public static ClientSession? Of(HubCallerContext context) =>
        context.Items.TryGetValue(ItemKey, out var value) ? value as ClientSession : null;
}
