namespace Quelbrod.Server.Hosting;

/// <summary>
/// Where the server keeps its files (section "Data"): the SQLite database and the token signing key.
/// Empty means $XDG_DATA_HOME/quelbrod-server (~/.local/share/quelbrod-server); the folder is made at start.
/// </summary>
public sealed class ServerDataOptions
{
    public const string Section = "Data";

    public string Directory { get; set; } = "";
}
