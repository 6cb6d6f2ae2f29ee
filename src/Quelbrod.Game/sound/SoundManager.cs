using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Sound;

/// <summary>Every sound slot of the game, the stored on/off setting, the music and effects levels, and the vibrations.</summary>
public sealed class SoundManager : Behaviour
{
    public const string IS_SOUND = "isSound";

    // The host's own store, as the match reads it: sound sits below the match and reads nothing of it.
    static Engine.Storage.KeyValueStore Store => EngineHost.Current?.Store
        ?? throw new InvalidOperationException("The sound setting is read before an engine host exists.");
    public static SoundManager? Instance;
    // Read from the store each time the sound manager starts; a new launch starts with it off until then.
    [ProcessWide] public static bool isSound;
    /// <summary>The music and effects levels in tenths, as stored; read with the sound switch.</summary>
    [ProcessWide] public static int musicLevel = MaxLevel, effectsLevel = MaxLevel;
    [ProcessWide] public static bool isVibration = true;
    public const int MaxLevel = 10;

    internal static void ResetProcess()
    {
        isSound = false;
        musicLevel = effectsLevel = MaxLevel;
        isVibration = true;
    }
    /// <summary>Where vibrations go on a desktop: a short camera nudge (set by the scene) and a log line.</summary>

    public AudioSource? button, coin, levelFinish, boost, blast, steppedOnSnake, hop, target, gotNormalPoint,
        gotSixPoint, cantGetPoint, hitDice, swipe, menuBG, gameplayBG, win, gameOver, point, hitAir, hit, warning,
        celebrate, notEnoughVC, popUp, unlock;
    public AudioSource[] perfects = Array.Empty<AudioSource>();
    public AudioSource[] noteSounds = Array.Empty<AudioSource>();
    public int index;
    public ObjectPool? pool;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        CheckSound();
    }

    public void CheckSound()
    {
        isSound = Store.GetInt(IS_SOUND) == 0;
        musicLevel = StoredSetting.Read(Store, StoredKeys.MusicVolume, 0, MaxLevel, MaxLevel);
        effectsLevel = StoredSetting.Read(Store, StoredKeys.EffectsVolume, 0, MaxLevel, MaxLevel);
        isVibration = StoredSetting.Read(Store, StoredKeys.Vibration, 0, 1, 1) == 1;
        ApplyMusicLevel();
        UISound.UpdateSoundIcon(isSound);
    }

    public static void PlaySound(AudioSource? audio)
    {
        if (!isSound || audio == null || audio.IsDestroyed) return;
        bool music = IsMusic(audio);
        // Music plays on at level 0, silently, so raising the level later is heard at once.
        if (!music && effectsLevel == 0) return;
        audio.gain = (music ? musicLevel : effectsLevel) / (float)MaxLevel;
        audio.pitch = 1;
        audio.Play();
    }

    static bool IsMusic(AudioSource audio) => Instance != null && (audio == Instance.menuBG || audio == Instance.gameplayBG);

    /// <summary>Sets and stores the music level (held to 0 to 10); the music playing follows at once.</summary>
    public void SetMusicLevel(int level)
    {
        musicLevel = Math.Clamp(level, 0, MaxLevel);
        Store.SetInt(StoredKeys.MusicVolume, musicLevel);
        ApplyMusicLevel();
    }

    /// <summary>Sets and stores the effects level (held to 0 to 10), for the next effect played.</summary>
    public void SetEffectsLevel(int level)
    {
        effectsLevel = Math.Clamp(level, 0, MaxLevel);
        Store.SetInt(StoredKeys.EffectsVolume, effectsLevel);
    }

    public void SetVibration(bool on)
    {
        isVibration = on;
        Store.SetInt(StoredKeys.Vibration, on ? 1 : 0);
    }

    void ApplyMusicLevel()
    {
        foreach (var music in new[] { menuBG, gameplayBG })
            if (music != null && !music.IsDestroyed) music.gain = musicLevel / (float)MaxLevel;
    }

    public void PoolAndPlay(Template soundObj)
    {
        if (!isSound || pool == null) return;
        // Activation is what starts the sound: a Sound component on the copy plays its source from
        // OnEnable.
        pool.Pool(soundObj).SetActive(true);
    }

    public void ToggleSound(Action<bool> isSoundOn)
    {
        if (isSound)
        {
            isSound = false;
            Store.SetInt(IS_SOUND, 1);
            isSoundOn(false);
            // Off is silence: the menu's loop stops with the match's.
            gameplayBG?.Stop();
            menuBG?.Stop();
        }
        else
        {
            isSound = true;
            Store.SetInt(IS_SOUND, 0);
            isSoundOn(true);
        }
        PlaySound(gameplayBG);
        UISound.UpdateSoundIcon(isSound);
    }

    public void PlayPerfectSound()
    {
        if (perfects.Length == 0) return;
        PlaySound(perfects[index]);
        // Stops at the last clip: with three clips, successive calls play 0, 1, 2, 2 until
        // ResetSequence. The index advances even while sound is off.
        index = Math.Min(index + 1, perfects.Length - 1);
    }

    public void ResetSequence() => index = 0;

    public static void HapticLight() => Haptic("light", 0.03f);
    public static void HapticMedium() => Haptic("medium", 0.06f);
    public static void HapticHeavy() => Haptic("heavy", 0.12f);
    public static void HapticSuccess() => Haptic("success", 0.05f);
    public static void HapticFail() => Haptic("failure", 0.08f);

    // A pulse on every throw is no news for the log; the device's nudge is the whole of it.
    static void Haptic(string kind, float strength)
    {
        if (isVibration) GameServices.Current.Haptics?.Pulse(strength);
    }
}

/// <summary>A pooled copy of a sound: plays on activation, switches off when done.</summary>
public sealed class Sound : Behaviour
{
    public AudioSource source = null!;

    protected override void OnEnable() => SoundManager.PlaySound(source);

    protected override void Update()
    {
        // With sound off the source never started, so the copy is switched off at its first
        // Update.
        if (!source.isPlaying) GameObject.SetActive(false);
    }
}

/// <summary>The sound icon of the settings button.</summary>
public sealed class UISound : Behaviour
{
    public static UISound? Instance;
    public Texture? soundOnSprite, soundOffSprite, musicOnSprite, musicOffSprite;
    public Image? soundImage, soundImage2, musicImage;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static void UpdateSoundIcon(bool isSound)
    {
        // Without a live icon the call does nothing, so the setting can change in scenes that have
        // none.
        if (!Instance.IsAlive() || Instance!.soundImage == null) return;
        Instance.soundImage.sprite = isSound ? Instance.soundOnSprite : Instance.soundOffSprite;
    }

    public static void UpdateMusicIcon(bool isMusic)
    {
        if (!Instance.IsAlive() || Instance!.musicImage == null) return;
        Instance.musicImage.sprite = isMusic ? Instance.musicOnSprite : Instance.musicOffSprite;
    }
}
