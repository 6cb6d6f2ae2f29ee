using Raylib_cs;
using Quelbrod.Engine.Audio;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>Plays engine clips through raylib's audio device.</summary>
/// <remarks>
/// Each clip becomes one sound, made on its first play; each voice is an alias of it, so one clip can sound
/// several times at once. Looping voices are restarted by <see cref="Update"/>, which the window calls every frame.
/// </remarks>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    sealed record Voice(Sound Sound, bool Loop);

    readonly Dictionary<AudioClip, Sound> sounds = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    int nextVoice = 1;

    /// <summary>Opens the default audio device; null when there is none, and the caller stays silent.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // raylib's own warning about the missing device is the same news as the log line below.
        SetTraceLogLevel(TraceLogLevel.Error);
        AlsaMessages.Hold();
        InitAudioDevice();
        AlsaMessages.Release();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (IsAudioDeviceReady()) return new RaylibAudioDevice();
        var (count, first) = AlsaMessages.Held;
        DevLog.Write("No audio device: sound is off" + (count > 0 ? $" ({count} ALSA messages held back, the first from {first})" : ""));
        return null;
    }

    RaylibAudioDevice() { }

    public int Play(AudioClip clip, float pitch, float volume, bool loop)
    {
        if (clip.Samples.Length == 0) return 0;
        var alias = LoadSoundAlias(SoundOf(clip));
        SetSoundPitch(alias, Math.Clamp(pitch, 0.05f, 8f));
        SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        PlaySound(alias);
        int id = nextVoice++;
        voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        StopSound(v.Sound);
        UnloadSoundAlias(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Restarts finished loops and releases finished one-shot voices.</summary>
    public void Update()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) PlaySound(v.Sound);
            else finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
    }

    Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The sound keeps its own copy of the samples.
            sound = LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        foreach (var s in sounds.Values) UnloadSound(s);
        sounds.Clear();
        CloseAudioDevice();
    }
}
