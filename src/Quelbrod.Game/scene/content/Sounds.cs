/*
 * Synthesises the game's sounds as mono sample arrays and hands them out as named clips. Make is
 * the way in: it looks in the cache, runs the slot's maker, finishes the samples and stores the
 * clip. Makers are built from a few generators (Bell, Pluck, Glide, Noise) that return fresh
 * buffers, which Mix, Concat and Wrap combine. Random parts use fixed seeds, so a slot sounds the
 * same on each run.
 */
namespace Quelbrod.Game.Scene.Content;

/// <summary>Every sound of the game, synthesised: soft sines and plucks, filtered noise, no hard edges.</summary>
/// <remarks>Slot names are the sound manager's field names; "perfect0" … and "note0" … fill its two arrays.</remarks>
internal static class Sounds
{
    /// <summary>
    /// Samples per second, used for buffer lengths, offsets and pitch alike. Tones above half of
    /// it, 11025 Hz, would fold back; the highest overtone here is about 8880 Hz, three times note
    /// 102 in Sparkle.
    /// </summary>
    public const int Rate = 22050;
    /// <summary>
    /// Both counts index the eight-step scale in the static constructor, so neither may exceed 8
    /// without lengthening it.
    /// </summary>
    public const int PerfectCount = 5, NoteCount = 8;

    /// <summary>
    /// Holds functions rather than samples, so nothing is synthesised until Make asks for a slot.
    /// </summary>
    static readonly Dictionary<string, Func<float[]>> makers = new()
    {
        ["button"] = Button,
        ["coin"] = Coin,
        ["levelFinish"] = () => Arpeggio(new[] { 72, 76, 79, 84 }, 0.09f, 0.5f, 0.5f),
        ["boost"] = Boost,
        ["blast"] = Blast,
        ["steppedOnSnake"] = SnakeSlide,
        ["hop"] = Hop,
        ["target"] = () => Bell(Midi(88), 0.4f, 0.45f),
        ["gotNormalPoint"] = () => Bell(Midi(84), 0.35f, 0.5f),
        ["gotSixPoint"] = () => Arpeggio(new[] { 79, 84, 88, 91, 96 }, 0.06f, 0.4f, 0.45f),
        ["cantGetPoint"] = () => Concat(Pluck(Midi(55), 0.16f, 0.5f), Pluck(Midi(50), 0.3f, 0.5f)),
        ["hitDice"] = Knock,
        ["swipe"] = () => Whoosh(0.26f, 0.22f),
        ["menuBG"] = () => Music(new[] { 0, 9, 5, 7 }, 60),
        ["gameplayBG"] = () => Music(new[] { 0, 5, 9, 7 }, 62),
        ["win"] = Win,
        ["gameOver"] = Lose,
        ["point"] = () => Bell(Midi(91), 0.18f, 0.35f),
        ["hitAir"] = () => Whoosh(0.18f, 0.16f),
        ["hit"] = Knock,
        ["warning"] = Tick,
        ["tick"] = Tick,
        ["celebrate"] = Celebrate,
        ["notEnoughVC"] = NotEnough,
        ["popUp"] = Pop,
        ["unlock"] = Unlock,
    };

    static readonly Dictionary<string, AudioClip> cache = new();

    static Sounds()
    {
        // A rising run of plings for a streak, and a plain scale of notes.
        int[] major = { 0, 2, 4, 5, 7, 9, 11, 12 };
        // n is declared inside the loop so that each lambda keeps its own note; capturing i
        // instead would leave them all with its final value. The run is 76, 78, 80, 81, 83.
        for (int i = 0; i < PerfectCount; i++) { int n = 76 + major[i]; makers["perfect" + i] = () => Bell(Midi(n), 0.4f, 0.5f); }
        for (int i = 0; i < NoteCount; i++) { int n = 72 + major[i]; makers["note" + i] = () => Pluck(Midi(n), 0.5f, 0.5f); }
    }

    /// <summary>Every slot name we can make.</summary>
    public static IReadOnlyCollection<string> Slots => makers.Keys;

    public static bool Has(string slot) => makers.ContainsKey(slot);

    /// <summary>The clip of a slot, made once; the background tracks loop seamlessly.</summary>
    public static AudioClip Make(string slot)
    {
        // Repeated calls return the same clip object, so a change made to it is seen by everyone
        // who holds it.
        if (cache.TryGetValue(slot, out var clip)) return clip;
        if (!makers.TryGetValue(slot, out var make)) throw new ArgumentException($"No sound '{slot}'.", nameof(slot));
        var samples = make();
        // Background tracks skip the fades, which would be heard as a dip at each loop. They skip
        // the peak limit too, so the gains in Music alone set their level.
        if (!slot.EndsWith("BG", StringComparison.Ordinal)) Edges(samples);
        return cache[slot] = new AudioClip(slot, samples, Rate);
    }

    public static AudioClip[] Perfects() => Enumerable.Range(0, PerfectCount).Select(i => Make("perfect" + i)).ToArray();
    public static AudioClip[] Notes() => Enumerable.Range(0, NoteCount).Select(i => Make("note" + i)).ToArray();

    // ---- building blocks ----

    static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>
    /// The length is truncated to whole samples: 0.5 s gives 11025 zeros, ready to be mixed into.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>A tuned tone: sine with a little octave and fifth, bell-like exponential decay.</summary>
    static float[] Bell(float freq, float seconds, float gain)
    {
        var b = Buffer(seconds);
        for (int i = 0; i < b.Length; i++)
        {
            // Decay is scaled by the length, so a bell of any duration ends near e^-7, about 0.001
            // of full level. The second factor ramps up over 2.5 ms to avoid a click at the start.
            float t = i / (float)Rate, env = MathF.Exp(-t * 7f / seconds) * MathF.Min(1, t * 400);
            float w = 2 * MathF.PI * freq * t;
            // The weights add up to 1, so the peak stays within gain. The overtones fade on their
            // own faster clocks, leaving a purer tone as the note rings.
            b[i] = gain * env * (MathF.Sin(w) * 0.75f + MathF.Sin(2 * w) * 0.18f * MathF.Exp(-t * 12) + MathF.Sin(3 * w) * 0.07f * MathF.Exp(-t * 20));
        }
        return b;
    }

    /// <summary>A soft plucked string (triangle-ish, fast decay).</summary>
    static float[] Pluck(float freq, float seconds, float gain)
    {
        var b = Buffer(seconds);
        for (int i = 0; i < b.Length; i++)
        {
            // Ends near e^-5, about 0.007, with an attack of roughly 3 ms.
            float t = i / (float)Rate, env = MathF.Exp(-t * 5f / seconds) * MathF.Min(1, t * 300);
            float w = 2 * MathF.PI * freq * t;
            b[i] = gain * env * (MathF.Sin(w) + MathF.Sin(2 * w) * 0.3f * MathF.Exp(-t * 18) + MathF.Sin(3 * w) * 0.12f * MathF.Exp(-t * 30)) * 0.75f;
        }
        return b;
    }

    /// <summary>A sine whose pitch glides from <paramref name="f0"/> to <paramref name="f1"/>, shaped by an envelope.</summary>
    static float[] Glide(float f0, float f1, float seconds, float gain, Func<float, float> envelope, float vibrato = 0)
    {
        var b = Buffer(seconds);
        float phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate, k = t / seconds;
            // Interpolates by ratio, so the pitch moves evenly to the ear: 400 to 1300 passes
            // about 721 halfway, not 850. Both ends must be above zero. Vibrato is a fraction of
            // the pitch, swinging six times a second.
            float f = f0 * MathF.Pow(f1 / f0, k) * (1 + vibrato * MathF.Sin(2 * MathF.PI * 6 * t));
            // Phase is summed sample by sample because computing it as frequency times time would
            // bend the pitch wrongly while the frequency changes.
            phase += 2 * MathF.PI * f / Rate;
            b[i] = gain * envelope(k) * (MathF.Sin(phase) * 0.85f + MathF.Sin(2 * phase) * 0.15f);
        }
        return b;
    }

    static float[] Arpeggio(int[] notes, float step, float tail, float gain)
    {
        // Notes start one step apart and earlier ones ring longer. With four notes, step 0.09 and
        // tail 0.5, the first lasts 0.635 s and the last ends at 0.77 s, inside the 0.86 s buffer.
        var b = Buffer(step * notes.Length + tail);
        for (int n = 0; n < notes.Length; n++)
            Mix(b, Bell(Midi(notes[n]), tail + step * (notes.Length - n - 1) * 0.5f, gain * 0.8f), (int)(n * step * Rate));
        return b;
    }

    /// <summary>White noise through a one-pole low-pass whose cutoff follows <paramref name="cutoff"/>(k).</summary>
    static float[] Noise(float seconds, float gain, Func<float, float> cutoff, Func<float, float> envelope, int seed)
    {
        var rng = new Random(seed);
        var b = Buffer(seconds);
        float y = 0, y2 = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float k = i / (float)b.Length;
            // Turns the cutoff in Hz into the share of the gap closed per sample; 3000 Hz gives
            // about 0.57.
            float a = 1 - MathF.Exp(-2 * MathF.PI * cutoff(k) / Rate);
            y += a * ((float)rng.NextDouble() * 2 - 1 - y);
            // A second pass with the same share cuts the highs more steeply; the 2.5 below makes
            // up for level lost in filtering.
            y2 += a * (y - y2);
            b[i] = gain * envelope(k) * y2 * 2.5f;
        }
        return b;
    }

    static void Mix(float[] into, float[] src, int offset, float gain = 1)
    {
        // Adds on top of what is there and drops whatever runs past the end of the target. The
        // offset must not be negative.
        for (int i = 0; i < src.Length && offset + i < into.Length; i++) into[offset + i] += src[i] * gain;
    }

    static float[] Concat(params float[][] parts)
    {
        var b = new float[parts.Sum(p => p.Length)];
        int o = 0;
        foreach (var p in parts) { Array.Copy(p, 0, b, o, p.Length); o += p.Length; }
        return b;
    }

    // Short fades at both ends so no clip starts or stops with a click; keeps the peak gentle.
    static void Edges(float[] b)
    {
        // The fade is 110 samples, about 5 ms, or a quarter of a very short clip, so the two fades
        // cannot overlap.
        int fade = Math.Min(b.Length / 4, Rate / 200);
        for (int i = 0; i < fade; i++) { float g = i / (float)fade; b[i] *= g; b[^(i + 1)] *= g; }
        // Max throws on an empty sequence, hence the length test.
        float peak = b.Length == 0 ? 0 : b.Max(MathF.Abs);
        // Only lowers loud clips: a peak of 1.0 is scaled by 0.8, while one of 0.5 is left alone.
        if (peak > 0.8f) for (int i = 0; i < b.Length; i++) b[i] *= 0.8f / peak;
    }

    /// <summary>
    /// k is the fraction of the sound already played, 0 to 1, not seconds.
    /// </summary>
    static float Decay(float k, float speed) => MathF.Exp(-k * speed);

    // ---- the sounds ----

    static float[] Button()
    {
        var b = Glide(1100, 700, 0.07f, 0.45f, k => Decay(k, 5) * MathF.Min(1, k * 40));
        Mix(b, Noise(0.02f, 0.15f, _ => 3000, k => 1 - k, 1), 0);
        return b;
    }

    static float[] Coin() => Concat(Bell(Midi(83), 0.08f, 0.45f), Bell(Midi(88), 0.45f, 0.5f));

    /// <summary>
    /// Rises one octave. The sine reaches zero at k = 0.91, so the last tenth or so is silent.
    /// </summary>
    static float[] Hop() => Glide(280, 560, 0.13f, 0.4f, k => MathF.Sin(MathF.PI * MathF.Min(1, k * 1.1f)) * Decay(k, 1.5f));

    static float[] Knock()
    {
        var b = Glide(240, 170, 0.08f, 0.45f, k => Decay(k, 9));
        Mix(b, Noise(0.05f, 0.35f, k => 2600 - k * 1800, k => Decay(k, 7), 2), 0);
        return b;
    }

    static float[] Boost()
    {
        var b = Buffer(0.75f);
        int[] run = { 67, 71, 74, 79, 83, 86 };
        // Starts are 0.07 s apart, so the sixth bell begins at 0.35 s and ends at 0.65 s, within
        // the buffer.
        for (int i = 0; i < run.Length; i++) Mix(b, Bell(Midi(run[i]), 0.3f, 0.4f), (int)(i * 0.07f * Rate));
        Mix(b, Glide(300, 1200, 0.5f, 0.12f, k => MathF.Sin(MathF.PI * k)), 0);
        return b;
    }

    static float[] SnakeSlide()
    {
        // The envelope still stands at 0.4 when the sound ends, so the clean stop comes from the
        // fade in Edges.
        var b = Glide(620, 140, 0.75f, 0.34f, k => MathF.Min(1, k * 12) * (1 - k * 0.6f), vibrato: 0.04f);
        Mix(b, Noise(0.4f, 0.12f, _ => 1800, k => Decay(k, 4) * MathF.Min(1, k * 20), 3), 0);
        return b;
    }

    static float[] Blast()
    {
        // The cutoff falls from 1920 Hz to about 174 Hz, so the burst darkens as it dies away.
        var b = Noise(0.9f, 0.7f, k => 1800 * Decay(k, 3.5f) + 120, k => Decay(k, 4.5f) * MathF.Min(1, k * 80), 4);
        Mix(b, Glide(95, 38, 0.7f, 0.7f, k => Decay(k, 4) * MathF.Min(1, k * 60)), 0);
        return b;
    }

    /// <summary>
    /// Loudness and brightness peak together halfway, at a cutoff of 3200 Hz, which suggests
    /// something passing by.
    /// </summary>
    static float[] Whoosh(float seconds, float gain) =>
        Noise(seconds, gain, k => 600 + 2600 * MathF.Sin(MathF.PI * k), k => MathF.Sin(MathF.PI * k), 5);

    static float[] Tick()
    {
        var b = Bell(Midi(93), 0.09f, 0.35f);
        Mix(b, Noise(0.015f, 0.1f, _ => 4000, k => 1 - k, 6), 0);
        return b;
    }

    static float[] Pop() => Glide(400, 1300, 0.1f, 0.3f, k => MathF.Sin(MathF.PI * k));

    static float[] NotEnough() => Concat(Glide(330, 300, 0.14f, 0.35f, k => MathF.Sin(MathF.PI * k)), Glide(262, 230, 0.24f, 0.35f, k => MathF.Sin(MathF.PI * k)));

    static float[] Win()
    {
        var b = Buffer(1.6f);
        int[] run = { 72, 76, 79 };
        for (int i = 0; i < run.Length; i++) Mix(b, Pluck(Midi(run[i]), 0.25f, 0.45f), (int)(i * 0.13f * Rate));
        // The chord enters after the three plucks and ends at 1.57 s, just inside the 1.6 s
        // buffer; lengthen both together.
        int at = (int)(0.42f * Rate);
        foreach (var n in new[] { 72, 76, 79, 84 }) Mix(b, Bell(Midi(n), 1.15f, 0.28f), at);
        Mix(b, Sparkle(1.0f, 7), at);
        return b;
    }

    static float[] Lose()
    {
        var b = Buffer(1.5f);
        int[] notes = { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++)
            Mix(b, Glide(Midi(notes[i]), Midi(notes[i]) * 0.98f, 0.3f, 0.35f, k => MathF.Sin(MathF.PI * MathF.Min(1, k * 1.3f))), (int)(i * 0.32f * Rate));
        // Starts at 0.96 s, the next 0.32 s slot after the three short falling notes.
        Mix(b, Glide(Midi(64), Midi(58), 0.55f, 0.38f, k => MathF.Min(1, k * 10) * (1 - k), vibrato: 0.03f), (int)(0.96f * Rate));
        return b;
    }

    static float[] Celebrate()
    {
        var b = Arpeggio(new[] { 72, 76, 79, 84, 88 }, 0.07f, 0.5f, 0.4f);
        Mix(b, Sparkle(0.7f, 8), 0);
        return b;
    }

    static float[] Unlock()
    {
        var b = Glide(500, 1500, 0.5f, 0.22f, k => MathF.Sin(MathF.PI * k));
        Mix(b, Sparkle(0.7f, 9), (int)(0.15f * Rate));
        Mix(b, Bell(Midi(88), 0.6f, 0.35f), (int)(0.4f * Rate));
        return b;
    }

    static float[] Sparkle(float seconds, int seed)
    {
        var rng = new Random(seed);
        var b = Buffer(seconds);
        for (int i = 0; i < 10; i++)
        {
            int note = 91 + rng.Next(0, 12);
            // Start times stop 0.2 s before the end so that each bell fits. A length below 0.2 s
            // would make the offset negative, which Mix cannot take.
            Mix(b, Bell(Midi(note), 0.2f, 0.12f), (int)(rng.NextDouble() * (seconds - 0.2f) * Rate));
        }
        return b;
    }

    /// <summary>
    /// A gentle looping tune: four bars of soft bass and plucked arpeggios over a chord progression (semitone
    /// roots from C). Notes that ring past the end wrap to the start, so the loop has no seam.
    /// </summary>
    static float[] Music(int[] roots, int bpm)
    {
        // One step is half a beat: at 60 bpm it lasts 0.5 s, so four bars of eight steps make a 16
        // s loop.
        float beat = 60f / bpm / 2;
        int beatsPerBar = 8, total = roots.Length * beatsPerBar;
        var b = new float[(int)(total * beat * Rate)];
        int[] shape = { 0, 7, 12, 16, 19, 16, 12, 7 };
        for (int bar = 0; bar < roots.Length; bar++)
        {
            int root = 48 + roots[bar];
            // Root 9 is the one chord played minor. Its third, 16 in the shape, drops to 15: 57 +
            // 12 + 16 - 1 = 84.
            bool minor = roots[bar] == 9;
            for (int s = 0; s < beatsPerBar; s++)
            {
                // Computed from the step number rather than added up, so rounding does not drift
                // over the loop.
                int at = (int)((bar * beatsPerBar + s) * beat * Rate);
                int n = root + 12 + shape[s] - (minor && shape[s] % 12 == 4 ? 1 : 0);
                Wrap(b, Pluck(Midi(n), beat * 2.5f, 0.12f), at);
                // Bass falls on steps 0 and 4 and lasts four steps, so each note hands over to the
                // next.
                if (s % 4 == 0) Wrap(b, Pluck(Midi(root - 12), beat * 4, 0.2f), at);
            }
        }
        return b;
    }

    static void Wrap(float[] into, float[] src, int offset)
    {
        // At 60 bpm the last pluck starts at 15.5 s and rings for 1.25 s, so its final 0.75 s
        // lands on the start of the loop.
        for (int i = 0; i < src.Length; i++) into[(offset + i) % into.Length] += src[i];
    }
}
