namespace Quelbrod.Game.Platform;

/// <summary>What one request brought: the body, or the reason there is none (a network failure or an HTTP error).</summary>
public sealed record WebAnswer<T>(T? Body, string? Error) where T : class
{
    public static WebAnswer<T> Failed(string error) => new(null, error);
}

/// <summary>
/// The maker's cross-promotion backend as the device reaches it: the raw HTTP requests of its client, the
/// settings that name this app to it, and whether a promoted app is on the device already.
/// </summary>
/// <remarks>Tasks complete off the main thread; the game waits for them in routines. Nothing throws: a failure is an
/// answer with its error text.</remarks>
public interface ICrossPromotionClient
{
    /// <summary>The backend's origin; every path is appended to it.</summary>
    string BackendHost { get; }

    /// <summary>This app's id in the backend (a GUID in its 36-character form).</summary>
    string AppId { get; }

    /// <summary>The backend's access key, as given (Base64); the caller encodes it for a query.</summary>
    string AccessKey { get; }

    /// <summary>GET with a JSON Content-Type and no body; the body read as UTF-8.</summary>
    Task<WebAnswer<string>> GetAsync(string url);

    /// <summary>POST of <paramref name="body"/> as UTF-8 JSON; the answer read as UTF-8.</summary>
    Task<WebAnswer<string>> PostAsync(string url, string body);

    /// <summary>GET of raw bytes, for a video.</summary>
    Task<WebAnswer<byte[]>> DownloadAsync(string url);

    /// <summary>GET of a picture, decoded.</summary>
    Task<WebAnswer<Texture>> LoadPictureAsync(string url);

    /// <summary>Whether the app of package id <paramref name="buildId"/> is installed here.</summary>
    bool IsAppInstalled(string buildId);
}
