/*
 * Stands in for the network, the video decoder and the page opener in cross-promotion tests. The
 * backend returns completed tasks, so calling code runs on without waiting, and a test sets the
 * public fields first and reads the recorded lists afterwards. Nothing clears those lists, so each
 * test needs its own instances.
 */
using System.Text.Json;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.CrossPromo;

/// <summary>A cross-promotion backend that answers at once from a script and keeps what it was sent.</summary>
internal sealed class FakePromotionBackend : ICrossPromotionClient
{
    public string BackendHost => "https://promo.test";
    public string AppId => "ccd7baf7-0d39-4738-933c-51bc0f33ef15";
    public string AccessKey => "ABEQeXs9J/KqXKl+gCpH3b==";

    /// <summary>
    /// Must be JSON text, as List builds it; the default is an empty list of apps.
    /// </summary>
    public string ListText = "[]";
    public readonly HashSet<string> Installed = [];
    public WebAnswer<byte[]> Video = new([0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p'], null);
    public readonly List<string> Gets = [];
    public readonly List<(string Url, string Body)> Posts = [];

    /// <summary>
    /// Position in the call sets the index: the second app gets index 1. Only the Android flag
    /// varies, since ios is true for each app.
    /// </summary>
    public static string List(params (string Id, bool Android)[] apps) => JsonSerializer.Serialize(apps.Select((a, i) => new
    {
        index = i, id = a.Id, name = "App " + a.Id, buildId = "com.zentrovi." + a.Id, urlScheme = "zentrovi.a0" + i,
        iosUrl = "https://promo.test/ios/" + a.Id, androidUrl = "https://promo.test/android/" + a.Id, ios = true, android = a.Android,
        videoUrl = "https://promo.test/video/" + a.Id + ".mp4",
    }));

    /// <summary>
    /// The address is recorded but does not choose the answer: any address gets the current
    /// ListText.
    /// </summary>
    public Task<WebAnswer<string>> GetAsync(string url)
    {
        Gets.Add(url);
        return Task.FromResult(new WebAnswer<string>(ListText, null));
    }

    public Task<WebAnswer<string>> PostAsync(string url, string body)
    {
        Posts.Add((url, body));
        return Task.FromResult(new WebAnswer<string>("", null));
    }

    /// <summary>
    /// Shares Gets with GetAsync, so a count of Gets includes downloads, in the order both were
    /// called.
    /// </summary>
    public Task<WebAnswer<byte[]>> DownloadAsync(string url)
    {
        Gets.Add(url);
        return Task.FromResult(Video);
    }

    public Task<WebAnswer<Texture>> LoadPictureAsync(string url) =>
        Task.FromResult(new WebAnswer<Texture>(new Texture("still", 4, 3), null));

    public bool IsAppInstalled(string buildId) => Installed.Contains(buildId);
}

/// <summary>A video player whose every frame is new and a shade brighter than the last.</summary>
internal sealed class CountingVideoPlayer(string? failure = null) : IVideoPlayer
{
    /// <summary>
    /// Filled even when the player was built with a failure, because the path is added before the
    /// playback is made.
    /// </summary>
    public readonly List<string> Played = [];

    public IVideoPlayback Play(string path, int width, int height)
    {
        Played.Add(path);
        return new Playback(failure);
    }

    sealed class Playback(string? failure) : IVideoPlayback
    {
        /// <summary>
        /// Belongs to one playback and is raised before use, so the first frame is filled with 1,
        /// the second with 2, in all four channels.
        /// </summary>
        byte shade;
        public bool IsPrepared => failure == null;
        public string? Failure => failure;

        /// <summary>
        /// With a failure set it returns false and leaves the caller's buffer as it was.
        /// </summary>
        public bool TryTakeFrame(byte[] rgba)
        {
            if (failure != null) return false;
            Array.Fill(rgba, ++shade);
            return true;
        }

        public void Dispose() { }
    }
}

/// <summary>Opens nothing; keeps the addresses.</summary>
internal sealed class KeptLinks : IPageOpener
{
    /// <summary>
    /// Holds pages by their text and addresses as given, in one list in the order of opening.
    /// </summary>
    public readonly List<string> Opened = [];
    public void Open(OutsidePage page, Action<string>? failed = null) => Opened.Add(page.ToString());
    public bool HasAddress(OutsidePage page) => true;
    public void OpenAddress(string address, Action<string>? failed = null) => Opened.Add(address);
}
