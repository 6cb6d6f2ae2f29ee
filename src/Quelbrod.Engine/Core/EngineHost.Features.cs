namespace Quelbrod.Engine;

public sealed partial class EngineHost
{
    readonly Dictionary<Type, object> features = new();

    /// <summary>What the game hands the host to carry for its whole life (its launch, its services); null when none was set.</summary>
    /// <remarks>Kept across scene loads and gone with the host, so two hosts in one process never share them.</remarks>
    public T? Get<T>() where T : class => features.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Sets, or with null removes, what <see cref="Get{T}"/> answers for <typeparamref name="T"/>.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) features.Remove(typeof(T));
        else features[typeof(T)] = value;
    }
}
