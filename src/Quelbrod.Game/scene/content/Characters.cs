namespace Quelbrod.Game.Scene.Content;

/// <summary>The fifteen figures "char0" … "char14": built from primitives, about 1 unit tall, feet on y = 0, facing +z.</summary>
internal static partial class Characters
{
    public const int Count = 15;

    static readonly string[] names =
    {
        "Pip", "Bun", "Kit", "Bolt", "Hop", "Pengo", "King Bo", "Merlo", "Boo", "Bruno", "Rexy", "Kage", "Zib", "Jack", "Luna",
    };

    static readonly Func<GameObject>[] builders =
    {
        Chick, Bunny, Fox, Robot, Frog, Penguin, King, Wizard, Ghost, Bear, Dino, Ninja, Alien, Pumpkin, Unicorn,
    };

    /// <summary>Character ids in catalogue order.</summary>
    public static IReadOnlyList<string> Ids { get; } = Enumerable.Range(0, Count).Select(i => "char" + i).ToArray();

    /// <summary>Short name for the store; the id itself when it is not one of ours.</summary>
    public static string DisplayName(string id) => IndexOf(id) is int i and >= 0 ? names[i] : id;

    /// <summary>Builds a new instance of the figure; needs a live engine host.</summary>
    public static GameObject Build(string id)
    {
        int i = IndexOf(id);
        if (i < 0) throw new ArgumentException($"No character '{id}'; ids are char0 … char{Count - 1}.", nameof(id));
        var go = builders[i]();
        go.Name = id;
        return go;
    }

    public static Template Template(string id)
    {
        if (IndexOf(id) < 0) throw new ArgumentException($"No character '{id}'.", nameof(id));
        return new Template(id, () => Build(id));
    }

    /// <summary>Registers "Players/char0" … "Players/char14", each returning a <see cref="Engine.Template"/>.</summary>
    public static void Register()
    {
        foreach (var id in Ids)
        {
            var skin = id;
            Resources.Register("Players/" + skin, () => Template(skin));
        }
    }

    static int IndexOf(string id) =>
        id.StartsWith("char", StringComparison.Ordinal) && int.TryParse(id.AsSpan(4), out int i) && i >= 0 && i < Count && id == "char" + i ? i : -1;
}
