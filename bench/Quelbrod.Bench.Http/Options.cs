/*
 * Turns the arguments into one immutable record, along one of two paths. With --serve first, the
 * process is to be the server, and the rest is handed on unread; otherwise a loop overwrites the
 * defaults option by option, and the result is checked as a whole. Bad input is reported by
 * exception, and Program.Main turns ArgumentException and FormatException into a message and exit
 * code 2.
 */
using System.Globalization;

namespace Quelbrod.Bench.Http;

/// <summary>The bench's command line.</summary>
internal sealed record Options(
    double Seconds, int Concurrency, int Players, int Rooms, string Database, string? Connection, bool Serve, string[] ServerArgs)
{
    public const string Usage = """
        Quelbrod.Bench.Http [options]
          --seconds S        each endpoint's run (default 5; the relay alone runs as long)
          --concurrency N    requests in flight at once (default 16)
          --players N        ranked players seeded for the leaderboard (default 10000)
          --rooms N          live rooms relaying beside the load (default 20)
          --database D       sqlite (default) or postgres
          --connection C     the PostgreSQL connection string (a database the bench may create and drop)
          --smoke            a few seconds in all: 1 s each, 500 players, 4 rooms
        """;

    public static Options Parse(string[] args)
    {
        // Only the first position counts. The server's own options follow it and would be rejected
        // as unknown by the switch below.
        if (args.Length > 0 && args[0] == "--serve")
        {
            return new Options(0, 0, 0, 0, "", null, true, args[1..]);
        }
        double seconds = 5;
        int concurrency = 16, players = 10_000, rooms = 20;
        string database = "sqlite";
        string? connection = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i, so the value is not read again as an option: for --rooms at
            // index 2 it returns args[3], and the loop goes on at 4. With no value left, i stays
            // put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--concurrency": concurrency = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--players": players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--rooms": rooms = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--database": database = Next(); break;
                case "--connection": connection = Next(); break;
                // Options apply from left to right: --smoke --rooms 8 runs 8 rooms, --rooms 8
                // --smoke runs 4. Concurrency is left as it was.
                case "--smoke": (seconds, players, rooms) = (1, 500, 4); break;
                default: throw new ArgumentException($"unknown option {args[i]}\n{Usage}");
            }
        }
        // Checked after the loop, so --connection may come before or after --database.
        if (database is not ("sqlite" or "postgres")) throw new ArgumentException("--database is sqlite or postgres");
        if (database == "postgres" && connection is null) throw new ArgumentException("--database postgres needs --connection");
        if (seconds <= 0 || concurrency < 1 || players < 1 || rooms < 1) throw new ArgumentException("--seconds, --concurrency, --players and --rooms must be positive");
        return new Options(seconds, concurrency, players, rooms, database, connection, false, []);
    }
}
