namespace Quelbrod.Engine.Audio;

/// <summary>Mono PCM samples in [-1, 1] at a sample rate; made in code by the game's content.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }
}

/// <summary>What a backend offers to make clips audible. Without a device everything still works, silently.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip; returns a handle for <see cref="Stop"/>, or 0 when nothing plays.</summary>
    int Play(AudioClip clip, float pitch, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
}

public sealed class SilentAudioDevice : IAudioDevice
{
    public int Play(AudioClip clip, float pitch, float volume, bool loop) => 0;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
}

/// <summary>Master volume of everything heard.</summary>
public static class AudioListener
{
    public static float volume { get; set; } = 1f;
}

/// <summary>Plays one clip at a time; whether it is playing follows the engine clock, so it is the same with or without a device.</summary>
public sealed class AudioSource : Behaviour
{
    int voice;
    float startedAt = float.NaN;

    public AudioClip? clip { get; set; }
    public float pitch { get; set; } = 1f;
    float ownVolume = 1f, mixGain = 1f;

    /// <summary>The clip's own loudness; a change reaches a voice that is playing.</summary>
    public float volume { get => ownVolume; set { ownVolume = value; Remix(); } }
    /// <summary>The mixer's share on top of <see cref="volume"/> (the player's music or effects level).</summary>
    public float gain { get => mixGain; set { mixGain = value; Remix(); } }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }

    public bool isPlaying
    {
        get
        {
            if (float.IsNaN(startedAt) || clip == null) return false;
            if (loop) return true;
            return Time.unscaledTime - startedAt < clip.Length / MathF.Max(0.01f, pitch);
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        Stop();
        if (clip == null) return;
        startedAt = Time.unscaledTime;
        voice = Host.Audio.Play(clip, pitch, Heard, loop);
    }

    float Heard => ownVolume * mixGain * AudioListener.volume;

    void Remix()
    {
        if (voice != 0) Host.Audio.SetVolume(voice, Heard);
    }

    public void Stop()
    {
        if (voice != 0) Host.Audio.Stop(voice);
        voice = 0;
        startedAt = float.NaN;
    }

    protected internal override void OnDisable() => Stop();
}
