namespace Quelbrod.Server.Hosting;

/// <summary>Where the server keeps its files (section "Data"). Empty means the content root.</summary>
public sealed class ServerDataOptions
{
    public const string Section = "Data";

    public string Directory { get; set; } = "";
}
