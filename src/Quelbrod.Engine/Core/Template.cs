namespace Quelbrod.Engine;

/// <summary>A named factory of scene objects; every instance takes the template's name.</summary>
/// <remarks>The build runs inside a construction scope, so Awake of the new components sees the fields it set.</remarks>
public sealed class Template
{
    readonly Func<GameObject> build;

    public string Name { get; }

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public GameObject Instantiate(Transform? parent = null)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host.");
        using (host.Construct())
        {
            var go = build();
            go.Name = Name;
            if (parent != null) go.Transform.SetParent(parent, false);
            return go;
        }
    }

    public override string ToString() => Name;
}
