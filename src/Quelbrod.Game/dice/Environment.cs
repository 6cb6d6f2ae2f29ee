namespace Quelbrod.Game.Dice;

/// <summary>One ladder or snake: where it starts and where it leads.</summary>
public readonly record struct SnakeLadderValue(Vector3 startPosition, Vector3 endPosition);

/// <summary>One visual theme of the board.</summary>
public sealed record EnvironmentProperty(Texture commonTexture, Texture floorTexture, Texture playAreaTexture, Color background);

/// <summary>The board's ladder and snake tables.</summary>
public sealed class EnvironmentView : Behaviour
{
    public SnakeLadderValue[] snakes = Array.Empty<SnakeLadderValue>();
    public SnakeLadderValue[] ladders = Array.Empty<SnakeLadderValue>();
}

/// <summary>The board environment: the theme of this load and the walls that keep thrown dice on the board.</summary>
public sealed class EnvironmentController : Behaviour
{
    public GameObject playAreaCollider = null!;
    public EnvironmentView environmentView = null!;
    public EnvironmentProperty[] properties = Array.Empty<EnvironmentProperty>();
    public int currentIndex;
    public Material commonMaterial = new(), floorMaterial = new(), playAreaMaterial = new();

    protected override void Start()
    {
        currentIndex = Rand.Range(0, properties.Length);
        var theme = properties[currentIndex];
        commonMaterial.MainTexture = theme.commonTexture;
        floorMaterial.MainTexture = theme.floorTexture;
        playAreaMaterial.MainTexture = theme.playAreaTexture;
        Host.Lighting.Background = theme.background;
    }
}

/// <summary>Marks a trail block; it has no behaviour.</summary>
public sealed class BlockView : Behaviour { }
