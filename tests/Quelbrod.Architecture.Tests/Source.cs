using System.Text.RegularExpressions;

namespace Quelbrod.Architecture.Tests;

/// <summary>The C# files of the repository's src/ folder, as written.</summary>
internal static partial class Source
{
    public static string Root { get; } = FindRoot();

    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quelbrod.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No Quelbrod.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Every .cs file under src/, as a path relative to src/ with forward slashes.</summary>
    public static IEnumerable<string> Files() =>
        Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(Root, "src"), f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part is "bin" or "obj"))
            .Order(StringComparer.Ordinal);

    public static string Read(string file) => File.ReadAllText(Path.Combine(Root, "src", file));

    /// <summary>The namespaces a file imports with <c>using</c> (plain, static and global ones; aliases by their target).</summary>
    public static IEnumerable<string> Usings(string text) =>
        UsingLine().Matches(text).Select(m => m.Groups["name"].Value);

    public static string? Namespace(string text) => NamespaceLine().Match(text) is { Success: true } m ? m.Groups["name"].Value : null;

    [GeneratedRegex(@"^\s*(global\s+)?using\s+(static\s+)?(\w+\s*=\s*)?(?<name>[\w.]+)", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"^\s*namespace\s+(?<name>[\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
