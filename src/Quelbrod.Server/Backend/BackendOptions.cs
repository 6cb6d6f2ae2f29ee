using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Server.Backend;

/// <summary>Settings of the maker's backend (section "Backend").</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>Address put in front of picture links; empty means the address the server is bound to.</summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Largest profile picture taken, in bytes of PNG.</summary>
    [Range(1024, 4 * 1024 * 1024)]
    public int MaxPictureBytes { get; set; } = 256 * 1024;

    /// <summary>Largest picture side, in pixels.</summary>
    [Range(16, 4096)]
    public int MaxPictureSide { get; set; } = 1024;

    /// <summary>Costly requests (pictures, event batches, summaries) run at once; 0 means a quarter of the cores, at least 2.</summary>
    [Range(0, 1024)]
    public int HeavyRequestsAtOnce { get; set; }

    /// <summary>Costly requests that may wait for their turn; past that they are answered 503.</summary>
    [Range(0, 100_000)]
    public int HeavyRequestsWaiting { get; set; } = 1000;
}
