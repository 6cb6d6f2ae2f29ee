namespace Quelbrod.Architecture.Tests;

/// <summary>
/// The fences inside the game and between the game and its services, read from the built code: every type
/// each namespace's signatures and method bodies use. A Game file's namespace is its folder's, so a fence
/// between namespaces is one between folders.
/// </summary>
public class FolderFenceTests
{
    static readonly Dictionary<string, Dictionary<string, string>> game = Built.NamespaceUses("Quelbrod.Game");

    [Fact]
    public void Every_game_file_sits_in_the_namespace_of_its_folder()
    {
        var misplaced = Source.Files()
            .Where(f => f.StartsWith("Quelbrod.Game/", StringComparison.Ordinal) && f != "Quelbrod.Game/GlobalUsings.cs")
            .Select(f => (File: f, Namespace: Source.Namespace(Source.Read(f)) ?? "", Folder: Path.GetDirectoryName(f)!.Replace('/', '.')))
            .Where(f => !f.Namespace.StartsWith(f.Folder, StringComparison.OrdinalIgnoreCase))
            .Select(f => $"{f.File}: {f.Namespace}");
        Assert.Empty(misplaced);
    }

    // The bottom of the game: what these use of the game, and nothing above it.
    public static TheoryData<string, string[]> Bottom => new()
    {
        { "Quelbrod.Game.Platform", [] },                          // the interfaces of the outside services
        { "Quelbrod.Game.Social.API", ["Quelbrod.Game.Platform"] }, // the backend's contract
        { "Quelbrod.Game.Ui.Lists", [] },                          // scroll lists and the snapping selector
        { "Quelbrod.Game.Ui.Motion", [] },                         // moving parts of the UI
        { "Quelbrod.Game.Sound", ["Quelbrod.Game.Platform"] },     // sounds, music and the haptics' nudge
        { "Quelbrod.Game.Scene.Content", [] },                     // the procedural assets and their particles
    };

    [Theory]
    [MemberData(nameof(Bottom))]
    public void The_bottom_folders_of_the_game_use_nothing_above_them(string fenced, string[] allowed)
    {
        var above = game[fenced].Where(u => u.Key.StartsWith("Quelbrod.Game", StringComparison.Ordinal) && !allowed.Contains(u.Key));
        Assert.Empty(above.Select(u => u.Value));
    }

    [Fact]
    public void The_services_reach_the_game_only_through_its_platform_interfaces()
    {
        var reached = Built.NamespaceUses("Quelbrod.Services").SelectMany(n => n.Value)
            .Where(u => u.Key.StartsWith("Quelbrod.Game", StringComparison.Ordinal) && u.Key != "Quelbrod.Game.Platform");
        Assert.Empty(reached.Select(u => u.Value));
    }

    [Fact]
    public void Jitter2_is_used_by_the_engines_physics_alone()
    {
        var users = Built.AssemblyUses("Quelbrod.Engine").Where(n => n.Value.ContainsKey("Jitter2")).Select(n => n.Key);
        Assert.Equal(["Quelbrod.Engine.Physics"], users);
    }

    // The same fences as the source states them, for a file that imports a namespace it does not use yet.
    public static TheoryData<string, string[]> Imports => new()
    {
        { "Raylib_cs", ["Quelbrod.Engine.Raylib/"] },
        { "Jitter2", ["Quelbrod.Engine/Physics/"] },
        { "System.Net", ["Quelbrod.Services/", "Quelbrod.Server/", "Quelbrod/"] },
        // The storage model keeps the page key ring for the nodes that share a database: ASP.NET Core's own store for it.
        { "Microsoft.AspNetCore", ["Quelbrod.Services/", "Quelbrod.Server/", "Quelbrod.Server.Storage/", "Quelbrod/"] },
        { "Microsoft.EntityFrameworkCore", ["Quelbrod.Server/", "Quelbrod.Server.Storage/", "Quelbrod.Server.Migrations.Sqlite/", "Quelbrod.Server.Migrations.Npgsql/"] },
    };

    [Theory]
    [MemberData(nameof(Imports))]
    public void A_library_is_imported_only_where_it_belongs(string imported, string[] homes)
    {
        var strays = Source.Files()
            .Where(f => !homes.Any(h => f.StartsWith(h, StringComparison.Ordinal)))
            .Where(f => Source.Usings(Source.Read(f)).Any(u => u == imported || u.StartsWith(imported + ".", StringComparison.Ordinal)));
        Assert.Empty(strays);
    }
}
