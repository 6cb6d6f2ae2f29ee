namespace Quelbrod.Rules;

/// <summary>
/// The board of 9 by 15 squares, its serpentine track and its ladders and snakes. Side +1 starts in the
/// corner (−4, −7) and side −1 in the opposite one; both walk the same serpentine in opposite directions,
/// and a square's index is its place (1-based) along the track of the side that walks it.
/// </summary>
/// <remarks>
/// A ladder acts only on the side for which it leads forward and a snake only on the side for which it leads
/// back: the sides walk the track in opposite directions, so each entry acts on exactly one of them.
/// </remarks>
public sealed partial class Board
{
    public const int HalfWidth = 4;
    public const int HalfLength = 7;
    public const int Width = 2 * HalfWidth + 1;
    public const int Length = 2 * HalfLength + 1;

    /// <summary>Squares on the board; the last index of either side's track.</summary>
    public const int Squares = Width * Length;

    readonly Dictionary<(Cell, int), Jump> _jumps = new();

    public Board(IEnumerable<Jump> jumps)
    {
        var all = jumps.ToArray();
        foreach (var jump in all)
        {
            if (!OnBoard(jump.From) || !OnBoard(jump.To))
            {
                throw new ArgumentException($"{jump.Kind} {jump.From} → {jump.To} leaves the board", nameof(jumps));
            }
            var side = SideOf(jump);
            if (side == 0)
            {
                throw new ArgumentException($"{jump.Kind} {jump.From} → {jump.To} leads nowhere", nameof(jumps));
            }
            if (!_jumps.TryAdd((jump.From, side), jump))
            {
                throw new ArgumentException($"two entries start on {jump.From} for side {side}", nameof(jumps));
            }
        }
        Jumps = all;
    }

    /// <summary>The board the game ships with: three ladders and three snakes per side, each with its twin turned half-way round the centre.</summary>
    public static Board Classic { get; } = new(Twinned(
        [(0, 3, 1, 6), (-1, 4, 0, 7), (-3, 3, -2, 7)],
        [(2, 6, 2, 1), (4, 1, 4, -3), (-4, -2, -4, -5)]));

    /// <summary>Every ladder and snake, in the order given.</summary>
    public IReadOnlyList<Jump> Jumps { get; }

    public IEnumerable<Jump> Ladders => Jumps.Where(j => j.Kind == JumpKind.Ladder);

    public IEnumerable<Jump> Snakes => Jumps.Where(j => j.Kind == JumpKind.Snake);

    public static bool OnBoard(Cell cell) => Math.Abs(cell.Column) <= HalfWidth && Math.Abs(cell.Row) <= HalfLength;

    public static Cell Start(int side) => new(-Sign(side) * HalfWidth, -Sign(side) * HalfLength);

    /// <summary>The square after <paramref name="cell"/> along the track of <paramref name="side"/>; past the end it carries on off the board.</summary>
    public static Cell Next(Cell cell, int side)
    {
        var s = Sign(side);
        var column = cell.Row % 2 != 0 ? cell.Column + s : cell.Column - s;
        var row = cell.Row;
        if (column > HalfWidth)
        {
            column--;
            row += s;
        }
        else if (column < -HalfWidth)
        {
            column++;
            row += s;
        }
        return new Cell(column, row);
    }

    /// <summary>The 1-based index of a square along the track of a side: its start square is 1, the far corner <see cref="Squares"/>.</summary>
    public static int IndexOf(Cell cell, int side)
    {
        var odd = cell.Row % 2 != 0;
        var (rowOffset, columnOffset) = Sign(side) == 1 ? (HalfLength, odd ? 5 : -5) : (-HalfLength, odd ? -5 : 5);
        return Math.Abs(cell.Column + columnOffset) + Math.Abs(cell.Row + rowOffset) * Width;
    }

    /// <summary>The square with index <paramref name="index"/> (1 … <see cref="Squares"/>) along the track of a side.</summary>
    public static Cell CellAt(int index, int side)
    {
        if (index is < 1 or > Squares)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"a track has squares 1 to {Squares}");
        }
        var fromStart = index - 1;
        var row = fromStart / Width;
        var along = fromStart % Width;
        // Rows of the track alternate direction; the first one runs away from the start corner.
        var column = row % 2 == 0 ? -HalfWidth + along : HalfWidth - along;
        var s = Sign(side);
        return new Cell(s * column, s * (row - HalfLength));
    }

    /// <summary>The side a ladder or snake acts on, +1 or −1; 0 for one that leads nowhere.</summary>
    public static int SideOf(Jump jump)
    {
        var way = jump.Kind == JumpKind.Ladder ? 1 : -1;
        foreach (var side in (ReadOnlySpan<int>)[1, -1])
        {
            if (Math.Sign(IndexOf(jump.To, side) - IndexOf(jump.From, side)) == way)
            {
                return side;
            }
        }
        return 0;
    }

    /// <summary>The ladder or snake that acts on <paramref name="side"/> from the square <paramref name="index"/> of its track, if any.</summary>
    public Jump? JumpAt(int index, int side) =>
        index is >= 1 and <= Squares && _jumps.TryGetValue((CellAt(index, side), Sign(side)), out var jump) ? jump : null;

    static int Sign(int side) => side == 1 ? 1 : -1;

    static IEnumerable<Jump> Twinned((int, int, int, int)[] ladders, (int, int, int, int)[] snakes)
    {
        foreach (var (kind, half) in new[] { (JumpKind.Ladder, ladders), (JumpKind.Snake, snakes) })
        {
            foreach (var (fx, fz, tx, tz) in half)
            {
                yield return new Jump(kind, new Cell(fx, fz), new Cell(tx, tz));
                yield return new Jump(kind, new Cell(-fx, -fz), new Cell(-tx, -tz));
            }
        }
    }
}
