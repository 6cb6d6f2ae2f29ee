using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Sound;

/// <summary>Every sound slot of the game, the stored on/off setting, and the vibrations.</summary>
public sealed class SoundManager : Behaviour
{
    public const string IS_SOUND = "isSound";

    // The host's own store, as the match reads it: sound sits below the match and reads nothing of it.
    static Engine.Storage.KeyValueStore Store => EngineHost.Current?.Store
        ?? throw new InvalidOperationException("The sound setting is read before an engine host exists.");
    public static SoundManager? Instance;
    // Read from the store each time the sound manager starts; a new launch starts with it off until then.
    [ProcessWide] public static bool isSound;

    internal static void ResetProcess() => isSound = false;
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
        UISound.UpdateSoundIcon(isSound);
    }

    public static void PlaySound(AudioSource? audio)
    {
        if (!isSound || audio == null || audio.IsDestroyed) return;
        audio.pitch = 1;
        audio.Play();
    }

    public void PoolAndPlay(Template soundObj)
    {
        if (!isSound || pool == null) return;
        pool.Pool(soundObj).SetActive(true);
    }

    public void ToggleSound(Action<bool> isSoundOn)
    {
        if (isSound)
        {
            isSound = false;
            Store.SetInt(IS_SOUND, 1);
            isSoundOn(false);
            gameplayBG?.Stop();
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
        index = Math.Min(index + 1, perfects.Length - 1);
    }

    public void ResetSequence() => index = 0;

    public static void HapticLight() => Haptic("light", 0.03f);
    public static void HapticMedium() => Haptic("medium", 0.06f);
    public static void HapticHeavy() => Haptic("heavy", 0.12f);
    public static void HapticSuccess() => Haptic("success", 0.05f);
    public static void HapticFail() => Haptic("failure", 0.08f);

    // A pulse on every throw is no news for the log; the device's nudge is the whole of it.
    static void Haptic(string kind, float strength) => GameServices.Current.Haptics?.Pulse(strength);
}

/// <summary>A pooled copy of a sound: plays on activation, switches off when done.</summary>
public sealed class Sound : Behaviour
{
    public AudioSource source = null!;

    protected override void OnEnable() => SoundManager.PlaySound(source);

    protected override void Update()
    {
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
        if (!Instance.IsAlive() || Instance!.soundImage == null) return;
        Instance.soundImage.sprite = isSound ? Instance.soundOnSprite : Instance.soundOffSprite;
    }

    public static void UpdateMusicIcon(bool isMusic)
    {
        if (!Instance.IsAlive() || Instance!.musicImage == null) return;
        Instance.musicImage.sprite = isMusic ? Instance.musicOnSprite : Instance.musicOffSprite;
    }
}
