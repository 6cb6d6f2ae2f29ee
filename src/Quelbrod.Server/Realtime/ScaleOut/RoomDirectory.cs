using Quelbrod.Protocol.Realtime;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>What a lobby's list needs of one room, as its home node last saw it.</summary>
internal readonly record struct RoomListing(bool Visible, bool Joinable, int Players, int MaxPlayers, long? Number, bool Closed);

/// <summary>
/// Where every room of every node is, in Redis: which node holds it (its home, where its players' seats,
/// objects, view ids and stream sequences are kept and its rules run), and how it shows in its lobby's list.
/// Each change is one Lua script, so two nodes never both create a name and a list never shows half a change.
/// </summary>
internal sealed class RoomDirectory(NodeBus bus)
{
    // A name is taken once across all nodes; the lobby keeps rooms in creation order.
    private const string CreateScript = """
        if redis.call('EXISTS', KEYS[1]) == 1 then return 0 end
        local order = redis.call('INCR', KEYS[3])
        redis.call('HSET', KEYS[1], 'node', ARGV[1], 'lobby', ARGV[2])
        redis.call('ZADD', KEYS[2], order, ARGV[3])
        redis.call('SADD', KEYS[4], ARGV[4])
        return 1
        """;

    // Only the home node changes its room; the last seat leaving takes the room out of its lobby. A room
    // its home still holds but Redis lost (restarted empty, or the node was taken for gone) is put back,
    // at the end of its lobby, unless another node took the name meanwhile.
    private const string SeatsScript = """
        local home = redis.call('HGET', KEYS[1], 'node')
        if home and home ~= ARGV[1] then return 0 end
        if ARGV[2] == 'gone' then
            redis.call('DEL', KEYS[1])
            redis.call('ZREM', KEYS[2], ARGV[3])
            redis.call('SREM', KEYS[3], ARGV[4])
            return 1
        end
        if not home then
            redis.call('HSET', KEYS[1], 'node', ARGV[1], 'lobby', ARGV[9])
            redis.call('ZADD', KEYS[2], 'NX', redis.call('INCR', KEYS[4]), ARGV[3])
            redis.call('SADD', KEYS[3], ARGV[4])
        end
        redis.call('HSET', KEYS[1], 'listed', ARGV[2], 'joinable', ARGV[5], 'count', ARGV[6], 'max', ARGV[7], 'number', ARGV[8])
        return 1
        """;

    // A name this node holds in Redis for a room it no longer has (its close was lost while Redis was away).
    private const string ForgetRoomScript = """
        local lobby = redis.call('HGET', KEYS[1], 'lobby')
        if lobby and redis.call('HGET', KEYS[1], 'node') == ARGV[1] then
            redis.call('ZREM', ARGV[3] .. lobby, ARGV[4])
            redis.call('DEL', KEYS[1])
        end
        redis.call('SREM', KEYS[2], ARGV[2])
        return 1
        """;

    // As a single node lists them: the joinable rooms oldest first, then the listed room with the highest
    // number in its name, shown full, so a searcher that finds no seat names its room past it.
    private const string ListScript = """
        local names = redis.call('ZRANGE', KEYS[1], 0, -1)
        local out = {}
        local limit = tonumber(ARGV[2])
        local highest, highestNumber = nil, -1
        for _, name in ipairs(names) do
            local r = redis.call('HMGET', ARGV[1] .. name, 'listed', 'joinable', 'count', 'max', 'number')
            if r[1] == '1' then
                if r[2] == '1' and #out < limit * 3 then
                    out[#out + 1] = name
                    out[#out + 1] = r[3]
                    out[#out + 1] = r[4]
                elseif r[5] and r[5] ~= '' and tonumber(r[5]) > highestNumber then
                    highest, highestNumber = {name, r[4]}, tonumber(r[5])
                end
            end
        end
        if highest then
            out[#out + 1] = highest[1]
            out[#out + 1] = highest[2]
            out[#out + 1] = highest[2]
        end
        return out
        """;

    // A node that stopped answering: every room it held goes from the directory and the lists.
    private const string ForgetNodeScript = """
        local rooms = redis.call('SMEMBERS', KEYS[1])
        for _, member in ipairs(rooms) do
            local sep = string.find(member, '\n', 1, true)
            local version = string.sub(member, 1, sep - 1)
            local name = string.sub(member, sep + 1)
            local key = ARGV[1] .. 'room:' .. version .. ':' .. name
            local lobby = redis.call('HGET', key, 'lobby')
            if lobby and redis.call('HGET', key, 'node') == ARGV[2] then
                redis.call('ZREM', ARGV[1] .. 'lobby:' .. version .. ':' .. lobby, name)
                redis.call('DEL', key)
            end
        end
        redis.call('DEL', KEYS[1])
        return #rooms
        """;

    private RedisKey RoomKey(string version, string name) => bus.Key($"room:{version}:{name}");

    private RedisKey LobbyKey(string version, string lobby) => bus.Key($"lobby:{version}:{lobby}");

    private RedisKey NodeRoomsKey(string node) => bus.Key("noderooms:" + node);

    private static string Member(string version, string name) => version + "\n" + name;

    /// <summary>
    /// Takes the name for a room homed on this node, not yet listed; false if any node has a room of that name.
    /// </summary>
    public async Task<bool> TryCreateAsync(string version, string name, string lobby)
    {
        var created = await bus.Db.ScriptEvaluateAsync(CreateScript,
            [RoomKey(version, name), LobbyKey(version, lobby), bus.Key("order"), NodeRoomsKey(bus.NodeId)],
            [bus.NodeId, lobby, name, Member(version, name)]);
        return (int)created == 1;
    }

    /// <summary>Shows the room as its lobby lists it now, or takes it away when it closed.</summary>
    public Task UpdateAsync(string version, string name, string lobby, RoomListing listing) =>
        bus.Db.ScriptEvaluateAsync(SeatsScript,
            [RoomKey(version, name), LobbyKey(version, lobby), NodeRoomsKey(bus.NodeId), bus.Key("order")],
            [bus.NodeId, listing.Closed ? "gone" : listing.Visible ? "1" : "0", name, Member(version, name),
             listing.Joinable ? "1" : "0", listing.Players, listing.MaxPlayers, listing.Number?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "",
             lobby]);

    /// <summary>The rooms Redis says this node holds, as (version, name).</summary>
    public async Task<(string Version, string Name)[]> OwnRoomsAsync() =>
        (await bus.Db.SetMembersAsync(NodeRoomsKey(bus.NodeId)))
            .Select(m => (string)m!)
            .Select(m => (m[..m.IndexOf('\n')], m[(m.IndexOf('\n') + 1)..]))
            .ToArray();

    /// <summary>Lets go of a name this node holds for a room it no longer has.</summary>
    public Task ForgetRoomAsync(string version, string name) =>
        bus.Db.ScriptEvaluateAsync(ForgetRoomScript,
            [RoomKey(version, name), NodeRoomsKey(bus.NodeId)],
            [bus.NodeId, Member(version, name), bus.Key($"lobby:{version}:"), name]);

    /// <summary>The node a room lives on, or null if no node has it.</summary>
    public async Task<string?> HomeOfAsync(string version, string name) =>
        await bus.Db.HashGetAsync(RoomKey(version, name), "node") is { IsNull: false } node ? (string)node! : null;

    /// <summary>A lobby's rooms as every node lists them, in creation order.</summary>
    public async Task<RoomListEntry[]> ListAsync(string version, string lobby, int limit)
    {
        var flat = (RedisResult[])(await bus.Db.ScriptEvaluateAsync(ListScript,
            [LobbyKey(version, lobby)], [bus.Key($"room:{version}:"), limit]))!;
        var rooms = new RoomListEntry[flat.Length / 3];
        for (var i = 0; i < rooms.Length; i++)
        {
            rooms[i] = new RoomListEntry((string)flat[3 * i]!, (int)flat[3 * i + 1], (int)flat[3 * i + 2]);
        }
        return rooms;
    }

    /// <summary>Takes a gone node's rooms out of the directory; any node may do it, once is enough.</summary>
    public Task ForgetNodeAsync(string node) =>
        bus.Db.ScriptEvaluateAsync(ForgetNodeScript, [NodeRoomsKey(node)], [bus.Key(""), node]);
}
