using System.Globalization;

namespace Quelbrod.Bench.Load;

/// <summary>The command line. Short by default so a plain run finishes in well under a minute.</summary>
internal sealed class BenchOptions
{
    public int Rooms { get; private set; } = 200;

    public double Seconds { get; private set; } = 10;

    public double WarmupSeconds { get; private set; } = 2;

    public double TurnSeconds { get; private set; } = 3;

    public double StreamRate { get; private set; } = 10;

    /// <summary>Already running servers; empty starts <see cref="Nodes"/> server child processes.</summary>
    public IReadOnlyList<Uri> Servers { get; private set; } = [];

    /// <summary>Server nodes to start; with two, the two players of every room are on different nodes.</summary>
    public int Nodes { get; private set; } = 1;

    /// <summary>The Redis the started nodes share (StackExchange.Redis configuration, e.g. 127.0.0.1:6379).</summary>
    public string? Redis { get; private set; }

    /// <summary>How the started nodes carry room traffic between them: "Redis" (the server's default) or "Orleans".</summary>
    public string? Engine { get; private set; }

    public bool MessagePack { get; private set; }

    /// <summary>Every view streams every tick, moving or not, as the game did before it skipped resting objects.</summary>
    public bool AlwaysStream { get; private set; }

    /// <summary>Cores given to the server children (the rest run the clients); 0 leaves both unpinned.</summary>
    public int ServerCores { get; private set; } = 8;

    /// <summary>Processes the clients are spread over; both players of a room live in the same one.</summary>
    public int ClientProcesses { get; private set; } = 4;

    public int ConnectConcurrency { get; private set; } = 100;

    /// <summary>Environment variables for the server children only, e.g. a runtime setting to compare.</summary>
    public List<KeyValuePair<string, string>> ServerEnvironment { get; } = [];

    /// <summary>Environment variables for the client processes only.</summary>
    public List<KeyValuePair<string, string>> ClientEnvironment { get; } = [];

    /// <summary>Run as the server child: the remaining arguments go to the server.</summary>
    public bool Serve { get; private set; }

    public string[] ServerArgs { get; private set; } = [];

    /// <summary>Run as a client process, told what to do on standard input.</summary>
    public bool Worker { get; private set; }

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            double Number() => double.Parse(Value(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--serve":
                    o.Serve = true;
                    o.ServerArgs = args[(i + 1)..];
                    return o;
                case "--worker":
                    o.Worker = true;
                    break;
                case "--rooms":
                    o.Rooms = checked((int)Number());
                    break;
                case "--seconds":
                    o.Seconds = Number();
                    break;
                case "--warmup":
                    o.WarmupSeconds = Number();
                    break;
                case "--turn-seconds":
                    o.TurnSeconds = Number();
                    break;
                case "--stream-rate":
                    o.StreamRate = Number();
                    break;
                case "--server":
                    o.Servers = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(s => new Uri(s)).ToArray();
                    break;
                case "--nodes":
                    o.Nodes = checked((int)Number());
                    break;
                case "--redis":
                    o.Redis = Value();
                    break;
                case "--engine":
                    o.Engine = Value();
                    break;
                case "--messagepack":
                    o.MessagePack = true;
                    break;
                case "--always-stream":
                    o.AlwaysStream = true;
                    break;
                case "--server-cores":
                    o.ServerCores = checked((int)Number());
                    break;
                case "--client-processes":
                    o.ClientProcesses = checked((int)Number());
                    break;
                case "--server-env":
                    var pair = Value().Split('=', 2);
                    o.ServerEnvironment.Add(new(pair[0], pair.Length > 1 ? pair[1] : ""));
                    break;
                case "--client-env":
                    var clientPair = Value().Split('=', 2);
                    o.ClientEnvironment.Add(new(clientPair[0], clientPair.Length > 1 ? clientPair[1] : ""));
                    break;
                case "--connect-concurrency":
                    o.ConnectConcurrency = checked((int)Number());
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    Environment.Exit(0);
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            }
        }
        if (o.Rooms < 1 || o.Seconds <= 0 || o.TurnSeconds <= 0 || o.StreamRate <= 0 || o.ClientProcesses < 1 || o.Nodes < 1)
        {
            throw new ArgumentException("rooms, seconds, turn seconds, stream rate, client processes and nodes must be positive");
        }
        if (o.Servers.Count == 0 && o.Nodes > 1 && o.Redis is null)
        {
            throw new ArgumentException("--nodes 2 needs the --redis the nodes share");
        }
        return o;
    }

    /// <summary>The options a client process needs, for its own share of the rooms.</summary>
    public IEnumerable<string> WorkerArguments(int rooms, IReadOnlyList<Uri> servers)
    {
        yield return "--worker";
        yield return "--rooms";
        yield return rooms.ToString(CultureInfo.InvariantCulture);
        yield return "--turn-seconds";
        yield return TurnSeconds.ToString(CultureInfo.InvariantCulture);
        yield return "--stream-rate";
        yield return StreamRate.ToString(CultureInfo.InvariantCulture);
        yield return "--connect-concurrency";
        yield return ConnectConcurrency.ToString(CultureInfo.InvariantCulture);
        yield return "--server";
        yield return string.Join(',', servers);
        if (MessagePack)
        {
            yield return "--messagepack";
        }
        if (AlwaysStream)
        {
            yield return "--always-stream";
        }
    }

    public const string Usage = """
        Quelbrod.Bench.Load: rooms of two clients playing a match's traffic against the realtime server.
          --rooms N              rooms (2 clients each), default 200
          --seconds S            measured seconds, default 10 (after a --warmup of 2)
          --turn-seconds S       length of one turn, default 3
          --stream-rate R        stream ticks per second per client, default 10
          --always-stream        stream every view every tick, resting or not (the old client)
          --server URL[,URL]     use running servers instead of starting them (a room's guest uses the second)
          --nodes N              server processes to start (2: host and guest of each room on different nodes)
          --redis HOST:PORT      the Redis the started nodes share (needed for --nodes 2)
          --engine NAME          how the started nodes reach each other: Redis (default) or Orleans
          --server-cores N       pin the servers to the first N cores, split between the nodes, and the
                                 clients to the rest (default 8; 0 = no pinning)
          --client-processes N   processes the clients are spread over, default 4
          --messagepack          use MessagePack instead of JSON
          --connect-concurrency N  connections opened at once per client process, default 100
          --server-env NAME=VALUE  an environment variable for the server processes only (repeatable)
          --client-env NAME=VALUE  an environment variable for the client processes only (repeatable)
        """;
}
