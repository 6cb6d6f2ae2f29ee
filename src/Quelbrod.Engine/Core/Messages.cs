/*
 * Invokes methods by name, through reflection, on the Behaviour components of an object. Send
 * walks the components and Resolve supplies each type's matching methods with at most one
 * parameter; a method whose parameter cannot hold the argument is skipped silently.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quelbrod.Engine;

/// <summary>Delivery of messages by method name; methods are resolved once per type and cached.</summary>
static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Send(GameObject target, string method, object? argument)
    {
        // Iterates over a copy, since an invoked method may add or remove components.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || c.IsDestroyed) continue;
            foreach (var m in Resolve(b.GetType(), method))
            {
                var ps = m.GetParameters();
                if (ps.Length == 0) m.Invoke(b, null);
                else if (argument == null || ps[0].ParameterType.IsInstanceOfType(argument)) m.Invoke(b, new[] { argument });
            }
        }
    }

    static MethodInfo[] Resolve(Type type, string name) => cache.GetOrAdd((type, name), key =>
    {
        var found = new List<MethodInfo>();
        // Going level by level also reaches private methods of base classes. The derived type
        // comes first, so an override is kept and the method it overrides is dropped instead of
        // invoked twice.
        for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        return found.ToArray();
    });
}
