using Quelbrod.Game.Scene.Content;
using Quelbrod.Rules;

namespace Quelbrod.Game.Dice;

/// <summary>One ladder or snake: where it starts and where it leads.</summary>
public readonly record struct SnakeLadderValue(Vector3 startPosition, Vector3 endPosition);

/// <summary>
/// A surface shared by the ladders and snakes that act on one side: it is painted like <see cref="own"/> on
/// the device whose player walks that side, like <see cref="other"/> on the other, so each player sees which
/// are theirs in their own colour.
/// </summary>
public sealed record SideSurface(int side, Material live, Material own, Material other);

/// <summary>The board's ladder and snake tables.</summary>
public sealed class EnvironmentView : Behaviour
{
    public SnakeLadderValue[] snakes = Array.Empty<SnakeLadderValue>();
    public SnakeLadderValue[] ladders = Array.Empty<SnakeLadderValue>();
    public SideSurface[] sideSurfaces = Array.Empty<SideSurface>();
}

/// <summary>The board environment: the theme of this load and the walls that keep thrown dice on the board.</summary>
public sealed class EnvironmentController : Behaviour
{
    public GameObject playAreaCollider = null!;
    public EnvironmentView environmentView = null!;
    public EnvironmentProperty[] properties = Array.Empty<EnvironmentProperty>();
    public int currentIndex;
    public Material commonMaterial = new(), floorMaterial = new(), playAreaMaterial = new();

    /// <summary>Lays a board's ladders and snakes in the scenery, in place of those lying there; the scene's builder sets it.</summary>
    public Action<Board>? layScenery;

    /// <summary>The board the scenery shows.</summary>
    public Board board { get; private set; } = Board.Classic;

    public void ShowBoard(Board shown)
    {
        if (shown == board) return;
        board = shown;
        layScenery?.Invoke(shown);
    }

    protected override void Start()
    {
        currentIndex = Rand.Range(0, properties.Length);
        var theme = properties[currentIndex];
        commonMaterial.MainTexture = theme.commonTexture;
        floorMaterial.MainTexture = theme.floorTexture;
        playAreaMaterial.MainTexture = theme.playAreaTexture;
        Host.Lighting.Background = theme.background;
        if (seenFromFarEnd) floorMaterial.MainTexture = HalfTurned(theme.floorTexture);
    }

    /// <summary>The local player's side, whose ladders and snakes wear the local player's colour.</summary>
    public int ownSide = 1;

    public void ShowOwnSide(int side)
    {
        ownSide = side;
        foreach (var s in environmentView.sideSurfaces)
        {
            var look = s.side == side ? s.own : s.other;
            s.live.Color = look.Color;
            s.live.MainTexture = look.MainTexture;
        }
    }

    bool seenFromFarEnd;
    static readonly Dictionary<Texture, Texture> halfTurned = new();

    /// <summary>
    /// For the player who sees the board from the far end: the squares' picture turned half round. Each square
    /// then shows what its mirror square showed, which is its number along that player's own track, upright.
    /// </summary>
    public void ViewFromFarEnd()
    {
        if (seenFromFarEnd) return;
        seenFromFarEnd = true;
        if (properties.Length > 0 && currentIndex < properties.Length) floorMaterial.MainTexture = HalfTurned(properties[currentIndex].floorTexture);
    }

    /// <summary>Undoes <see cref="ViewFromFarEnd"/>, for a player who goes on to host after all.</summary>
    public void ViewFromNearEnd()
    {
        if (!seenFromFarEnd) return;
        seenFromFarEnd = false;
        if (properties.Length > 0 && currentIndex < properties.Length) floorMaterial.MainTexture = properties[currentIndex].floorTexture;
    }

    static Texture HalfTurned(Texture t)
    {
        if (halfTurned.TryGetValue(t, out var done)) return done;
        // Half a turn of the picture is its pixels in reverse order.
        var source = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(t.Pixels.AsSpan());
        var pixels = new byte[t.Pixels.Length];
        var target = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        source.CopyTo(target);
        target.Reverse();
        return halfTurned[t] = new Texture(t.Name + "_turned", t.Width, t.Height, pixels) { Smooth = t.Smooth };
    }
}

/// <summary>Marks a trail block; it has no behaviour.</summary>
public sealed class BlockView : Behaviour { }
