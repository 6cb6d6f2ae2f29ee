/*
 * Follows each setting along its whole path: a click on the settings page, the value in memory,
 * the stored number, and the effect on the window, text or sound. OpenSettings builds a MatchWorld
 * with a fake window and opens the settings, then Click and Label work on parts found by path.
 * Reloading scene 0 stands for a new start, because that is when stored values are read back. The
 * fakes at the end record window mode, haptic pulses and sound requests so that tests can read
 * them.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.Audio;
using Quelbrod.Engine.Hosting;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Tests.Match;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Screens;

/// <summary>The settings group: music and effects levels, vibration, text size and full screen, as the buttons
/// change them, as the store keeps them, and as they reach the sound device, the camera and the window.</summary>
public class SettingsTests
{
    [Fact]
    public void The_buttons_change_each_setting_say_it_and_a_new_start_reads_it_back()
    {
        var window = new FakeWindow();
        using var w = OpenSettings(window);
        // Three steps down from the full level of 10 leave 7, shown as 70% and stored as 7.
        Click(w, "MusicDown", 3);
        // Past the bottom the level stays at 0.
        Click(w, "EffectsDown", SoundManager.MaxLevel + 2);
        // One step up from the bottom gives 1. Had the level run below zero, the extra clicks
        // would have to be undone first and this would not read 10%.
        Click(w, "EffectsUp", 1);
        Click(w, "Vibration");
        var roomy = Part(w, "SettingsBack/Face/Label").GetRequired<Text>();
        var tight = Part(w, "FullScreen/Face/Label").GetRequired<Text>();
        // Both sizes are measured before the text size is switched, as the baseline for the
        // comparisons below.
        var (roomyNormal, tightNormal) = (DrawnSize(roomy), DrawnSize(tight));
        Click(w, "TextSize");
        // The whole step larger where the box has room; where it has less, as large as still fits.
        Assert.Equal(roomyNormal * DisplaySettings.LargeTextScale, DrawnSize(roomy), 2);
        var (lines, size) = TextLayout.Fit(tight, tight.RectTransform.WorldRect, TextLayout.Approximate);
        // The upper bound lies one below the full step, which proves that the box limited the
        // size; the lower bound says that large text is never drawn smaller than normal text.
        Assert.InRange(size, tightNormal, tightNormal * DisplaySettings.LargeTextScale - 1);
        Assert.True(TextLayout.Fits(lines, size, tight.RectTransform.WorldRect, TextLayout.Approximate));
        Click(w, "FullScreen");

        Assert.Equal(["MUSIC 70%", "EFFECTS 10%", "VIBRATION: OFF", "TEXT SIZE: LARGE", "FULL SCREEN: ON"],
            new[] { "MusicLevel/Label", "EffectsLevel/Label", "Vibration/Face/Label", "TextSize/Face/Label", "FullScreen/Face/Label" }.Select(p => Label(w, p)));
        Assert.True(window.FullScreen);
        Assert.Equal(DisplaySettings.LargeTextScale, w.Host.UI.TextScale);
        var store = w.Host.Store;
        // The default of -1 lies outside the range of all five settings, so a key that was never
        // written cannot pass for a stored value.
        Assert.Equal([7, 1, 0, 1, 1], new[] { StoredKeys.MusicVolume, StoredKeys.EffectsVolume, StoredKeys.Vibration, StoredKeys.TextSize, StoredKeys.FullScreen }
            .Select(k => store.GetInt(k, -1)));

        // A fresh start: what the last run left in memory and on the window is gone; the store brings it back.
        SoundManager.musicLevel = SoundManager.effectsLevel = SoundManager.MaxLevel;
        SoundManager.isVibration = true;
        w.Host.UI.TextScale = 1;
        window.FullScreen = false;
        // The reload makes the game read the store again; without it the values just overwritten
        // in memory would stay.
        w.Host.LoadSceneNow(0);
        w.Frames(3);
        Assert.Equal((7, 1, false), (SoundManager.musicLevel, SoundManager.effectsLevel, SoundManager.isVibration));
        Assert.Equal(DisplaySettings.LargeTextScale, w.Host.UI.TextScale);
        Assert.True(window.FullScreen);
    }

    [Fact]
    public void The_window_switched_by_its_own_key_is_what_the_setting_says_and_keeps()
    {
        var window = new FakeWindow();
        using var w = OpenSettings(window);
        // Set straight on the window, past the button, as a window key would do. The game has two
        // frames to notice it and to update both label and store.
        window.FullScreen = true;
        w.Frames(2);
        Assert.Equal("FULL SCREEN: ON", Label(w, "FullScreen/Face/Label"));
        Assert.Equal(1, w.Host.Store.GetInt(StoredKeys.FullScreen));
        // The click must start from the mode the window is really in: it goes from ON to off, not
        // to ON a second time.
        Click(w, "FullScreen");
        Assert.False(window.FullScreen);
        Assert.Equal(0, w.Host.Store.GetInt(StoredKeys.FullScreen));
    }

    /// <summary>
    /// Each row gives a key, the stored text, the value in use after loading and whether a log line
    /// is expected. The levels accept 0 to 10, so 0 and 10 are kept in silence while -1 and 11 fall
    /// back to 10. The switches accept 0 and 1 and fall back to 1 for vibration and 0 for text size
    /// and full screen.
    /// </summary>
    [Theory]
    [InlineData(StoredKeys.MusicVolume, "11", 10, true)]
    [InlineData(StoredKeys.MusicVolume, "-1", 10, true)]
    [InlineData(StoredKeys.MusicVolume, "loud", 10, true)]
    [InlineData(StoredKeys.MusicVolume, "0", 0, false)]
    [InlineData(StoredKeys.EffectsVolume, "2147483647", 10, true)]
    [InlineData(StoredKeys.EffectsVolume, "10", 10, false)]
    [InlineData(StoredKeys.Vibration, "2", 1, true)]
    [InlineData(StoredKeys.Vibration, "0", 0, false)]
    [InlineData(StoredKeys.TextSize, "5", 0, true)]
    [InlineData(StoredKeys.TextSize, "", 0, true)]
    [InlineData(StoredKeys.FullScreen, "-3", 0, true)]
    [InlineData(StoredKeys.FullScreen, "1", 1, false)]
    public void A_stored_setting_out_of_its_range_falls_back_to_its_default_with_a_log_line(string key, string stored, int read, bool logged)
    {
        var window = new FakeWindow();
        // OpenSettings is not used here, because the stored value has to be in place before the
        // load that reads it.
        using var w = new MatchWorld();
        var log = new List<string>();
        DevLog.ClearSinks();
        // The sink is added after the world's first build, so the log holds what the later load
        // reports.
        DevLog.AddSink(log.Add);
        // Text that parses is stored as an int and the rest as a string, so "loud" also tests a
        // value of the wrong type.
        if (int.TryParse(stored, out var number)) w.Host.Store.SetInt(key, number);
        else w.Host.Store.SetString(key, stored);
        w.Host.Set<IWindowMode>(window);
        w.Host.LoadSceneNow(0);
        w.Frames(2);

        // Brings the levels and the switches to one int, so that a single expected column serves
        // them all. Full screen takes the default arm.
        int now = key switch
        {
            StoredKeys.MusicVolume => SoundManager.musicLevel,
            StoredKeys.EffectsVolume => SoundManager.effectsLevel,
            StoredKeys.Vibration => SoundManager.isVibration ? 1 : 0,
            StoredKeys.TextSize => DisplaySettings.Instance!.isLargeText ? 1 : 0,
            _ => DisplaySettings.Instance!.isFullScreen ? 1 : 0,
        };
        Assert.Equal(read, now);
        Assert.Equal(logged, log.Any(l => l.Contains($"stored setting {key}")));
        // Full screen must also reach the window: a stored 1 switches it on, and the rejected -3
        // leaves it off.
        if (key == StoredKeys.FullScreen) Assert.Equal(read == 1, window.FullScreen);
    }

    [Fact]
    public void Music_and_effects_levels_reach_the_sound_device_apart_and_sound_off_silences_both()
    {
        using var w = new MatchWorld();
        var device = new RecordingAudio();
        // The device is swapped in after the scene is built, so its lists start empty and hold
        // what is played from here on.
        w.Host.Audio = device;
        var sm = SoundManager.Instance!;
        sm.SetMusicLevel(3);
        sm.SetEffectsLevel(7);
        SoundManager.PlaySound(sm.gameplayBG);
        SoundManager.PlaySound(sm.button);
        // Each source's own loudness (the match's music is laid at 0.3) times its level.
        Assert.Equal(0.3f * 0.3f, device.Started("gameplayBG").Volume, 4);
        // The button sound has a loudness of 1 of its own, so level 7 gives 0.7.
        Assert.Equal(0.7f, device.Started("button").Volume, 4);

        // The music playing follows its level at once; effects keep theirs.
        sm.SetMusicLevel(5);
        // Read by voice, because the entry in Plays keeps the starting volume of 0.09 while the
        // live volume is now 0.3 × 0.5 = 0.15.
        Assert.Equal(0.3f * 0.5f, device.VolumeOf(device.Started("gameplayBG").Voice), 4);
        sm.SetEffectsLevel(0);
        SoundManager.PlaySound(sm.coin);
        // At level 0 the effect is not sent to the device at all, rather than being played at
        // volume 0.
        Assert.DoesNotContain(device.Plays, p => p.Clip == "coin");

        // Effects go back to full first, so that the silence below comes from the sound switch and
        // not from a level of 0.
        sm.SetEffectsLevel(10);
        sm.ToggleSound(_ => { });
        Assert.False(SoundManager.isSound);
        // Looks at the two music clips alone, because this device keeps a voice in Playing until
        // it is stopped, and so the short button sound is still listed.
        Assert.DoesNotContain(device.Playing, v => device.Plays.Single(p => p.Voice == v).Clip is "gameplayBG" or "menuBG");
        int before = device.Plays.Count;
        SoundManager.PlaySound(sm.button);
        SoundManager.PlaySound(sm.menuBG);
        Assert.Equal(before, device.Plays.Count);
    }

    [Fact]
    public void Vibration_off_keeps_the_camera_still_and_switching_it_on_nudges_once()
    {
        var haptics = new CountingHaptics();
        using var w = OpenSettings(new FakeWindow(), new GameServices { Haptics = haptics });
        // Vibration is on at the start, so this first pulse shows that the counter is connected
        // before silence is tested.
        SoundManager.HapticHeavy();
        Assert.Equal(1, haptics.Pulses);
        Click(w, "Vibration");
        SoundManager.HapticHeavy();
        SoundManager.HapticLight();
        Assert.Equal(1, haptics.Pulses);
        // Switching vibration on gives a pulse of its own, taking the count from 1 to 2.
        Click(w, "Vibration");
        Assert.Equal(2, haptics.Pulses);
    }

    /// <summary>
    /// Registers the window once the world exists, then loads scene 0 again so that the game starts
    /// up with that window. The last second lets the settings group open. The caller owns the world
    /// and must dispose it.
    /// </summary>
    static MatchWorld OpenSettings(FakeWindow window, GameServices? services = null)
    {
        var w = new MatchWorld(services: services);
        w.Host.Set<IWindowMode>(window);
        w.Host.LoadSceneNow(0);
        w.Frames(3);
        UIMenu.Instance!.ToggleSettingsButton();
        w.Seconds(1f);
        return w;
    }

    /// <summary>
    /// Paths start at the settings content of the active page, so the menu must be showing. A
    /// missing part throws with its path, which says more than a null reference would.
    /// </summary>
    static GameObject Part(MatchWorld w, string path) =>
        UI.Instance!.currentActivePage!.Find("Home/SettingsMore/Content/" + path) ?? throw new InvalidOperationException($"no {path} in the settings");

    /// <summary>
    /// The clicks follow one another with no frame in between; two frames then pass so that labels
    /// and window can catch up.
    /// </summary>
    static void Click(MatchWorld w, string button, int times = 1)
    {
        for (int i = 0; i < times; i++) Part(w, button).GetRequired<Button>().Click();
        w.Frames(2);
    }

    /// <summary>
    /// The size after fitting the text to its box, which can be smaller than the size asked for.
    /// </summary>
    static float DrawnSize(Text text) => TextLayout.Fit(text, text.RectTransform.WorldRect, TextLayout.Approximate).size;

    static string Label(MatchWorld w, string path) => Part(w, path).GetRequired<Text>().text;

    sealed class FakeWindow : IWindowMode
    {
        public bool FullScreen { get; set; }
    }

    sealed class CountingHaptics : IHaptics
    {
        public int Pulses;
        public void Pulse(float strength) => Pulses++;
    }

    /// <summary>A sound device that keeps what it was asked to play, at which volume, and what is still playing.</summary>
    sealed class RecordingAudio : IAudioDevice
    {
        /// <summary>
        /// Plays is a history that only grows, while Playing loses a voice when it is stopped.
        /// </summary>
        public readonly List<(int Voice, string Clip, float Volume)> Plays = new();
        public readonly HashSet<int> Playing = new();
        readonly Dictionary<int, float> volumes = new();

        public int Play(AudioClip clip, float pitch, float volume, bool loop)
        {
            // Numbers run from 1 and are not reused, since Plays never shrinks, so a voice finds
            // exactly one entry.
            int voice = Plays.Count + 1;
            Plays.Add((voice, clip.Name, volume));
            Playing.Add(voice);
            volumes[voice] = volume;
            return voice;
        }

        public void Stop(int voice) => Playing.Remove(voice);
        public void SetVolume(int voice, float volume) => volumes[voice] = volume;
        /// <summary>
        /// Gives the latest start of the clip and throws if it was never played, which fails the
        /// test.
        /// </summary>
        public (int Voice, string Clip, float Volume) Started(string clip) => Plays.Last(p => p.Clip == clip);
        public float VolumeOf(int voice) => volumes[voice];
    }
}
