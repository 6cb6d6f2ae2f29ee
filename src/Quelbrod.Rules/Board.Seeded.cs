namespace Quelbrod.Rules;

public sealed partial class Board
{
    /// <summary>Ladders and snakes a seeded board gives each side, as many as the classic board's.</summary>
    public const int SeededLaddersPerSide = 3;
    public const int SeededSnakesPerSide = 3;

    /// <summary>Rows a seeded ladder or snake spans, and how far it may lean across: the classic board's range.</summary>
    public const int MinRowSpan = 3, MaxRowSpan = 5, MaxColumnLean = 1;

    /// <summary>
    /// The board of a seed: 0 is the classic board; any other seed lays new ladders and snakes for side +1, each
    /// with its twin for side −1 on the squares turned half-way round the centre, so both sides meet the same
    /// race. No end lies on a corner (a start or the goal), on the centre (its own twin), or on another's end,
    /// and no two pieces cross or lie close beside each other.
    /// </summary>
    public static Board FromSeed(int seed)
    {
        if (seed == 0)
        {
            return Classic;
        }
        var random = new SplitMix((ulong)(uint)seed);
        var placed = new List<Jump>();
        var misses = 0;
        while (placed.Count < 2 * (SeededLaddersPerSide + SeededSnakesPerSide))
        {
            // Pieces laid early can leave no room for the rest: start again, still from the same sequence.
            if (++misses > 500)
            {
                placed.Clear();
                misses = 0;
            }
            var kind = placed.Count < 2 * SeededLaddersPerSide ? JumpKind.Ladder : JumpKind.Snake;
            var jump = Draw(ref random, kind);
            var twin = new Jump(kind, Mirror(jump.From), Mirror(jump.To));
            if (Fits(jump, twin, placed))
            {
                placed.Add(jump);
                placed.Add(twin);
                misses = 0;
            }
        }
        return new Board(placed);
    }

    static Cell Mirror(Cell cell) => new(-cell.Column, -cell.Row);

    // Side +1 walks the rows upwards: its ladders climb them, its snakes lead down.
    static Jump Draw(ref SplitMix random, JumpKind kind)
    {
        var span = random.Between(MinRowSpan, MaxRowSpan);
        var lean = random.Between(-MaxColumnLean, MaxColumnLean);
        var column = random.Between(-HalfWidth, HalfWidth);
        var low = random.Between(-HalfLength, HalfLength - span);
        var bottom = new Cell(column, low);
        var top = new Cell(Math.Clamp(column + lean, -HalfWidth, HalfWidth), low + span);
        return kind == JumpKind.Ladder ? new Jump(kind, bottom, top) : new Jump(kind, top, bottom);
    }

    static bool Fits(Jump jump, Jump twin, List<Jump> placed)
    {
        Cell[] ends = [jump.From, jump.To, twin.From, twin.To];
        if (ends.Distinct().Count() != ends.Length || ends.Any(IsReserved))
        {
            return false;
        }
        var taken = placed.SelectMany(p => new[] { p.From, p.To }).ToHashSet();
        if (ends.Any(taken.Contains) || Cross(jump, twin))
        {
            return false;
        }
        return !placed.Any(p => Cross(p, jump) || Cross(p, twin));
    }

    static bool IsReserved(Cell cell) => cell == Start(1) || cell == Start(-1) || cell == new Cell(0, 0);

    /// <summary>Squares kept between any two pieces, so a snake's curves never lie over another piece.</summary>
    const double Clearance = 0.9;

    /// <summary>Whether two pieces, as straight lines between their ends, cross or come closer than <see cref="Clearance"/>.</summary>
    static bool Cross(Jump a, Jump b)
    {
        int d1 = Turn(b.From, b.To, a.From), d2 = Turn(b.From, b.To, a.To);
        int d3 = Turn(a.From, a.To, b.From), d4 = Turn(a.From, a.To, b.To);
        if (d1 * d2 < 0 && d3 * d4 < 0)
        {
            return true;
        }
        var apart = Math.Min(Math.Min(Distance(a.From, b), Distance(a.To, b)), Math.Min(Distance(b.From, a), Distance(b.To, a)));
        return apart < Clearance;
    }

    static double Distance(Cell c, Jump j)
    {
        double dx = j.To.Column - j.From.Column, dz = j.To.Row - j.From.Row;
        var t = Math.Clamp(((c.Column - j.From.Column) * dx + (c.Row - j.From.Row) * dz) / (dx * dx + dz * dz), 0, 1);
        return Math.Sqrt(Math.Pow(j.From.Column + t * dx - c.Column, 2) + Math.Pow(j.From.Row + t * dz - c.Row, 2));
    }

    static int Turn(Cell p, Cell q, Cell r) =>
        Math.Sign((q.Column - p.Column) * (r.Row - p.Row) - (q.Row - p.Row) * (r.Column - p.Column));
}
