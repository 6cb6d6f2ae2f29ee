using System.Reflection;

namespace Quelbrod.Game;

/// <summary>
/// Everything that lives for the whole process rather than one scene: the flags, the mode and the static events'
/// subscribers, each marked <see cref="ProcessWideAttribute"/> where it is declared. Scene reloads keep it; a new
/// launch, and every test, starts from here.
/// </summary>
/// <remarks>The services and the launch itself are not here: the host carries them.</remarks>
public static class ProcessState
{
    public const string ResetMethod = "ResetProcess";

    /// <summary>Every type of the game that declares a process-wide static, with its reset.</summary>
    public static IReadOnlyList<(Type Type, MethodInfo Reset)> Owners { get; } = FindOwners();

    public static void Reset()
    {
        foreach (var (_, reset) in Owners) reset.Invoke(null, null);
        Time.timeScale = 1;
    }

    static List<(Type, MethodInfo)> FindOwners()
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var owners = new List<(Type, MethodInfo)>();
        foreach (var type in typeof(ProcessState).Assembly.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (!type.GetFields(statics).Any(f => f.IsDefined(typeof(ProcessWideAttribute)))) continue;
            var reset = type.GetMethod(ResetMethod, statics, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{type.FullName} has process-wide statics but no static {ResetMethod}() to put them back");
            owners.Add((type, reset));
        }
        return owners;
    }
}
