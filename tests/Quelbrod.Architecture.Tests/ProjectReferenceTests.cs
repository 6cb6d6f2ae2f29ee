namespace Quelbrod.Architecture.Tests;

/// <summary>The arrows between the projects, read from the references the compiler kept in each built
/// assembly (a reference nothing uses is dropped, so these are the dependencies the code really has).</summary>
public class ProjectReferenceTests
{
    // Of our own assemblies, each may use those listed and no other.
    public static TheoryData<string, string[]> OwnArrows => new()
    {
        { "Quelbrod.Engine", [] },
        { "Quelbrod.Engine.Raylib", ["Quelbrod.Engine"] },
        { "Quelbrod.Rules", [] },
        { "Quelbrod.Game", ["Quelbrod.Engine", "Quelbrod.Protocol", "Quelbrod.Rules"] },
        { "Quelbrod.Protocol", [] },
        { "Quelbrod.Services", ["Quelbrod.Engine", "Quelbrod.Game", "Quelbrod.Protocol", "Quelbrod.Rules"] },
        { "Quelbrod.Server.Storage", [] },
        { "Quelbrod.Server.Migrations.Sqlite", ["Quelbrod.Server.Storage"] },
        { "Quelbrod.Server.Migrations.Npgsql", ["Quelbrod.Server.Storage"] },
        { "Quelbrod.Server", ["Quelbrod.Protocol", "Quelbrod.Rules", "Quelbrod.Server.Storage", "Quelbrod.Server.Migrations.Sqlite", "Quelbrod.Server.Migrations.Npgsql"] },
        { "Quelbrod", ["Quelbrod.Engine", "Quelbrod.Engine.Raylib", "Quelbrod.Game", "Quelbrod.Protocol", "Quelbrod.Rules", "Quelbrod.Services", "Quelbrod.Server"] },
    };

    [Theory]
    [MemberData(nameof(OwnArrows))]
    public void Each_assembly_uses_only_the_projects_below_it(string assembly, string[] allowed)
    {
        var own = Built.References(assembly).Where(r => r.StartsWith("Quelbrod", StringComparison.Ordinal));
        Assert.Empty(own.Except(allowed));
    }

    [Fact]
    public void Raylib_is_used_by_the_window_backend_alone_and_Jitter2_by_the_engine_alone()
    {
        var users = Shipped.ToDictionary(a => a, Built.References);
        Assert.Equal(["Quelbrod.Engine.Raylib"], users.Where(u => u.Value.Contains("Raylib-cs")).Select(u => u.Key));
        Assert.Equal(["Quelbrod.Engine"], users.Where(u => u.Value.Contains("Jitter2")).Select(u => u.Key));
    }

    // The game and its engine never talk to a network, a web framework or a window themselves: they call
    // the interfaces of Game/platform and the engine's backend, and the executable plugs the rest in. The
    // engine's packages are the physics and the image codecs, all managed code.
    [Theory]
    [InlineData("Quelbrod.Engine", new[] { "Jitter2", "StbImageSharp", "StbImageWriteSharp" })]
    [InlineData("Quelbrod.Game", new string[0])]
    public void The_engine_and_the_game_touch_no_network_web_framework_or_other_package(string assembly, string[] packages)
    {
        var outside = Built.References(assembly).Where(r => !IsRuntime(r) && !r.StartsWith("Quelbrod", StringComparison.Ordinal));
        Assert.Empty(outside.Except(packages));
        Assert.DoesNotContain(Built.References(assembly), r => r.StartsWith("System.Net", StringComparison.Ordinal));
    }

    // The wire and the rules are shared by the game and the server: they carry no package either side lacks.
    [Theory]
    [InlineData("Quelbrod.Protocol")]
    [InlineData("Quelbrod.Rules")]
    public void The_wire_types_and_the_rules_depend_on_the_runtime_alone(string assembly)
    {
        Assert.All(Built.References(assembly), r => Assert.True(IsRuntime(r), r));
    }

    static readonly string[] Shipped =
    [
        "Quelbrod", "Quelbrod.Engine", "Quelbrod.Engine.Raylib", "Quelbrod.Game", "Quelbrod.Protocol", "Quelbrod.Rules", "Quelbrod.Services",
        "Quelbrod.Server", "Quelbrod.Server.Storage", "Quelbrod.Server.Migrations.Sqlite", "Quelbrod.Server.Migrations.Npgsql",
    ];

    static bool IsRuntime(string reference) => reference is "System" or "netstandard" or "mscorlib" ||
                                               reference.StartsWith("System.", StringComparison.Ordinal) ||
                                               reference.StartsWith("Microsoft.Win32.", StringComparison.Ordinal);
}
