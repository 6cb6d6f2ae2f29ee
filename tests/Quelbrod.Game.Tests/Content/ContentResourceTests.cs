/*
 * Loads the built-in content through the same resource paths and factory calls the game uses, and
 * measures what comes back. Figures, dice strips and stock pictures are checked inside a headless
 * host; the sound clips are made directly and judged by their samples. The sound slots are read
 * from SoundManager by reflection, so a new AudioSource field is tested without a change here.
 */
using System.Reflection;
using Quelbrod.Engine;
using Quelbrod.Engine.Audio;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Scene.Content;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Scene;

namespace Quelbrod.Game.Tests.Content;

public class ContentResourceTests
{
    [Fact]
    public void Every_skin_path_loads_a_figure_template_or_a_die_strip_and_the_stock_pictures_are_set()
    {
        using var h = new ContentHost();
        // These statics outlive a test and may already be filled; clearing them makes the checks
        // below prove that they were set after this point.
        RandomUser.botUserTexture = null;
        RandomUser.defaultUserTexture = null;
        Assets.RegisterOnce();

        for (int i = 0; i < 15; i++)
        {
            var template = Resources.Load<Template>("Players/char" + i);
            Assert.NotNull(template);
            var figure = template!.Instantiate();
            Assert.Equal("char" + i, figure.Name);
            Assert.NotEmpty(figure.GetComponentsInChildren<MeshRenderer>());
        }
        for (int i = 0; i < 5; i++)
        {
            var strip = Resources.Load<Texture>("Dices/dice_" + i);
            Assert.NotNull(strip);
            Assert.Equal((6 * DiceSkins.FaceSize, DiceSkins.FaceSize), (strip!.Width, strip.Height));
        }
        Assert.Null(Resources.Load<Template>("Players/char15"));
        Assert.Same(Pictures.Bot, RandomUser.botUserTexture);
        Assert.Same(Pictures.DefaultUser, RandomUser.defaultUserTexture);
        Assert.NotEqual(Pictures.Bot.Pixels, Pictures.DefaultUser.Pixels);
        h.Frame();
        Assert.Empty(h.Host.Errors);
    }

    [Fact]
    public void Every_sound_slot_of_the_sound_manager_has_a_clean_clip()
    {
        var slots = typeof(SoundManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(AudioSource)).Select(f => f.Name).ToList();
        // Proves the reflection found the slots: with an empty list the loop below would still
        // pass on the clips that are added by hand.
        Assert.Contains("hitDice", slots);
        var clips = slots.Select(Sounds.Make).Concat(Sounds.Perfects()).Concat(Sounds.Notes()).Append(Sounds.Make("tick"));
        foreach (var clip in clips)
        {
            var s = clip.Samples;
            Assert.True(clip.Length is > 0.04f and < 20f, $"{clip.Name} lasts {clip.Length} s");
            Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.85f, $"{clip.Name} peaks at {x}"));
            double rms = Math.Sqrt(s.Average(x => (double)x * x));
            Assert.True(rms > 0.01, $"{clip.Name} is nearly silent");
            // Effects start and stop at rest (no click); the loops join their ends instead.
            float seam = clip.Name.EndsWith("BG") ? MathF.Abs(s[0] - s[^1]) : MathF.Max(MathF.Abs(s[0]), MathF.Abs(s[^1]));
            // With 0.3 at both ends a loop scores 0 and passes, while an effect scores 0.3 and
            // fails.
            Assert.True(seam < 0.05f, $"{clip.Name} clicks at its ends ({seam})");
        }
        Assert.Throws<ArgumentException>(() => Sounds.Make("no-such-slot"));
    }
}
