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

    /// <summary>An already running server; null starts one as a child process.</summary>
    public Uri? Server { get; private set; }

    public bool InProcess { get; private set; }

    public bool MessagePack { get; private set; }

    /// <summary>Cores given to the server child (the rest run the clients); 0 leaves both unpinned.</summary>
    public int ServerCores { get; private set; } = 8;

    public int ConnectConcurrency { get; private set; } = 200;

    /// <summary>Run as the server child: the remaining arguments go to the server.</summary>
    public bool Serve { get; private set; }

    public string[] ServerArgs { get; private set; } = [];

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
                    o.Server = new Uri(Value());
                    break;
                case "--in-process":
                    o.InProcess = true;
                    break;
                case "--messagepack":
                    o.MessagePack = true;
                    break;
                case "--server-cores":
                    o.ServerCores = checked((int)Number());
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
        if (o.Rooms < 1 || o.Seconds <= 0 || o.TurnSeconds <= 0 || o.StreamRate <= 0)
        {
            throw new ArgumentException("rooms, seconds, turn seconds and stream rate must be positive");
        }
        return o;
    }

    public const string Usage = """
        Quelbrod.Bench.Load: rooms of two clients playing a match's traffic against the realtime server.
          --rooms N              rooms (2 clients each), default 200
          --seconds S            measured seconds, default 10 (after a --warmup of 2)
          --turn-seconds S       length of one turn, default 3
          --stream-rate R        stream states per second per client, default 10
          --server URL           use a running server instead of starting one
          --in-process           run the server inside the bench process (no separate CPU figures)
          --server-cores N       pin the server child to N cores and the clients to the rest (default 8; 0 = no pinning)
          --messagepack          use MessagePack instead of JSON
          --connect-concurrency N  connections opened at once, default 200
        """;
}
