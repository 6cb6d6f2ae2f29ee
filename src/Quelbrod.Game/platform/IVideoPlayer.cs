namespace Quelbrod.Game.Platform;

/// <summary>Plays local video files in a loop into frames the game copies into a texture.</summary>
public interface IVideoPlayer
{
    /// <summary>Starts decoding <paramref name="path"/>, fitted into <paramref name="width"/> x <paramref name="height"/>.</summary>
    IVideoPlayback Play(string path, int width, int height);
}

/// <summary>One clip playing. Frames are decoded off the main thread; the main thread takes the newest.</summary>
public interface IVideoPlayback : IDisposable
{
    /// <summary>The first frame has been decoded.</summary>
    bool IsPrepared { get; }

    /// <summary>Why the clip cannot play; null while it plays or prepares.</summary>
    string? Failure { get; }

    /// <summary>Copies the newest frame into <paramref name="rgba"/> (width x height x 4 bytes); false when there is no new one.</summary>
    bool TryTakeFrame(byte[] rgba);
}
