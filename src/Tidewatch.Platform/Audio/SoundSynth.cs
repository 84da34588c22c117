/*
 * Turns recipes into sample buffers. Render by name looks the recipe up with Get and passes it to
 * the other Render, which sizes a buffer from SoundRecipe.Length, mixes each Voice in through
 * AddVoice, then soft-clips the sum and fades its ends. That order matters: clipping has to see
 * the whole mix, and the fades must come after it to leave both ends at zero. The recipe table is
 * built once and then just read, so rendering shares no changing state.
 */
namespace Tidewatch.Platform.Audio;

/// <summary>
/// AddVoice has a case for each shape but Noise, which is its default branch; a new member without
/// its own case would sound as noise.
/// </summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    Noise,
}

/// <summary>
/// One voice of a sound: a waveform gliding from one pitch to another, starting <see cref="Start"/> seconds in,
/// with a linear attack and an exponential fade, and an optional one-pole low-pass (0 = off, else the cut-off in Hz).
/// </summary>
public readonly record struct Voice(
    Waveform Wave,
    float FrequencyStart,
    float FrequencyEnd,
    float Start,
    float Duration,
    float Volume,
    float Attack = 0.005f,
    float Decay = 6f,
    float LowPass = 0f,
    float Vibrato = 0f);

/// <summary>A named sound effect: voices mixed together.</summary>
public sealed record SoundRecipe(string Name, IReadOnlyList<Voice> Voices)
{
    /// <summary>
    /// The end of the voice that stops last, not the sum of durations: for Coin, max(0 + 0.08, 0.07
    /// + 0.3) = 0.37 s. A recipe with no voices gives 0.
    /// </summary>
    public float Length
    {
        get
        {
            var end = 0f;
            foreach (var v in Voices) end = MathF.Max(end, v.Start + v.Duration);
            return end;
        }
    }
}

/// <summary>
/// The game makes its own sound effects: each is a recipe of a few voices rendered to mono samples in -1..1.
/// The recipes are data; <see cref="Render"/> is a pure function of the recipe and the sample rate.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 44_100;

    public const string Tap = "tap";
    public const string Coin = "coin";
    public const string Hit = "hit";
    public const string Whoosh = "whoosh";
    public const string Horn = "horn";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Merge = "merge";
    public const string Buy = "buy";
    public const string Explosion = "explosion";
    public const string Freeze = "freeze";
    public const string Arrow = "arrow";

    /// <summary>
    /// Filled when the type is initialised. Keys compare ordinally, so "Tap" does not find "tap".
    /// </summary>
    private static readonly Dictionary<string, SoundRecipe> Recipes = BuildRecipes();

    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>
    /// GameAudio.Play asks this before it queues a request, so a name missing from the table never
    /// becomes a pending sound.
    /// </summary>
    public static bool Has(string name) => Recipes.ContainsKey(name);

    /// <summary>
    /// Throws for an unknown name and lists the known ones; call Has first where the name may be
    /// wrong.
    /// </summary>
    public static SoundRecipe Get(string name) =>
        Recipes.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"no sound named '{name}'; the sounds are {string.Join(", ", Recipes.Keys)}");

    public static float[] Render(string name, int sampleRate = DefaultSampleRate) => Render(Get(name), sampleRate);

    public static float[] Render(SoundRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        // Rounded up so that the last fraction of a sample still has a place.
        var length = (int)MathF.Ceiling(recipe.Length * sampleRate);
        // At least one sample, so an empty recipe gives a single silent one instead of an empty
        // array.
        var samples = new float[Math.Max(1, length)];
        // Noise state for this render. Starting from the same value makes the result repeatable,
        // and it must not be 0, because the xorshift steps in AddVoice would then stay at 0.
        var seed = 0x2545F491u;
        foreach (var v in recipe.Voices) AddVoice(samples, sampleRate, v, ref seed);
        // Soft clip so that loud mixes stay inside -1..1.
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * 1.1f);
        // Short fades at both ends prevent clicks.
        var fade = Math.Min(samples.Length / 2, sampleRate / 500);
        // At 44100 Hz the fade is 44100 / 500 = 88 samples, about 2 ms. It is at most half the
        // buffer, so the two ends do not overlap, and when it is 0 the loop and its division are
        // skipped.
        for (var i = 0; i < fade; i++)
        {
            var k = (float)i / fade;
            samples[i] *= k;
            samples[^(i + 1)] *= k;
        }
        return samples;
    }

    /// <summary>
    /// Adds one voice to what is already in the buffer. The seed is passed by reference so that a
    /// later noise voice continues the sequence instead of repeating it.
    /// </summary>
    private static void AddVoice(float[] samples, int rate, Voice v, ref uint seed)
    {
        var start = (int)(v.Start * rate);
        var count = (int)(v.Duration * rate);
        var phase = 0.0;
        var filtered = 0f;
        // The share of the gap to the input that the filter closes per sample. A 700 Hz cut-off at
        // 44100 Hz gives 1 - e^-0.0997, about 0.095; with the filter off, 1 lets the input
        // through.
        var alpha = v.LowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * v.LowPass / rate) : 1f;
        for (var i = 0; i < count && start + i < samples.Length; i++)
        {
            var t = (float)i / rate;
            // Progress through the glide, 0 at the first sample and 1 at the last; a voice of one
            // sample would otherwise divide by zero.
            var k = count <= 1 ? 0f : (float)i / (count - 1);
            // Glides by ratio, so equal times cover equal musical intervals: Tap, 900 to 620 Hz,
            // passes about 747 Hz halfway, not 760. The floors of 1 keep the ratio positive and
            // finite.
            var freq = v.FrequencyStart * MathF.Pow(MathF.Max(v.FrequencyEnd, 1f) / MathF.Max(v.FrequencyStart, 1f), k);
            // Vibrato is a fraction of the pitch, swung 5.5 times a second: 0.006 on 110 Hz is
            // about 0.66 Hz either way.
            if (v.Vibrato > 0f) freq *= 1f + v.Vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t);
            // Phase is counted in cycles and summed, since the frequency changes from sample to
            // sample and multiplying it by the time would distort the glide.
            phase += freq / rate;
            // Wrapped to 0..1, the range the wave formulas below expect.
            phase -= Math.Floor(phase);
            var p = (float)phase;
            float s;
            switch (v.Wave)
            {
                case Waveform.Sine: s = MathF.Sin(2f * MathF.PI * p); break;
                case Waveform.Triangle: s = 4f * MathF.Abs(p - 0.5f) - 1f; break;
                case Waveform.Square: s = p < 0.5f ? 0.7f : -0.7f; break;
                case Waveform.Saw: s = 2f * p - 1f; break;
                default:
                    // A xorshift step, then scaled from the whole uint range to -1..1. Pitch plays
                    // no part, so a noise voice's frequencies and vibrato have no effect.
                    seed ^= seed << 13;
                    seed ^= seed >> 17;
                    seed ^= seed << 5;
                    s = seed / (float)uint.MaxValue * 2f - 1f;
                    break;
            }
            filtered += alpha * (s - filtered);
            // An attack of zero or less starts at full level and avoids the division.
            var attack = v.Attack <= 0f ? 1f : MathF.Min(1f, t / v.Attack);
            // Decay is a rate per second, not tied to the duration: Tap's 40 over 0.07 s ends at
            // e^-2.8, about 6 %. Lengthening a voice therefore adds a quieter tail and does not
            // stretch the fade.
            var envelope = attack * MathF.Exp(-v.Decay * t);
            samples[start + i] += filtered * envelope * v.Volume;
        }
    }

    /// <summary>
    /// Builds the table that Names, Has and Get read. A new sound needs an entry here, or its name
    /// constant alone will make Get throw.
    /// </summary>
    private static Dictionary<string, SoundRecipe> BuildRecipes()
    {
        // The leading numbers of a voice are start and end frequency in Hz, start time and
        // duration in seconds, then volume.
        var list = new[]
        {
            new SoundRecipe(Tap, [new Voice(Waveform.Sine, 900, 620, 0, 0.07f, 0.6f, Decay: 40)]),
            new SoundRecipe(Coin,
            [
                new Voice(Waveform.Square, 988, 988, 0, 0.08f, 0.25f, Decay: 10, LowPass: 6000),
                new Voice(Waveform.Square, 1319, 1319, 0.07f, 0.3f, 0.25f, Decay: 9, LowPass: 6000),
            ]),
            new SoundRecipe(Hit,
            [
                new Voice(Waveform.Noise, 1, 1, 0, 0.12f, 0.5f, Decay: 30, LowPass: 2500),
                new Voice(Waveform.Sine, 190, 55, 0, 0.18f, 0.8f, Decay: 18),
            ]),
            new SoundRecipe(Whoosh,
            [
                new Voice(Waveform.Noise, 1, 1, 0, 0.4f, 0.6f, Attack: 0.15f, Decay: 7, LowPass: 1400),
            ]),
            new SoundRecipe(Arrow,
            [
                new Voice(Waveform.Noise, 1, 1, 0, 0.18f, 0.4f, Attack: 0.04f, Decay: 14, LowPass: 3500),
                new Voice(Waveform.Sine, 1400, 700, 0, 0.12f, 0.1f, Decay: 20),
            ]),
            new SoundRecipe(Horn,
            [
                new Voice(Waveform.Saw, 110, 104, 0, 1.3f, 0.45f, Attack: 0.18f, Decay: 1.2f, LowPass: 700, Vibrato: 0.006f),
                new Voice(Waveform.Saw, 165, 156, 0, 1.3f, 0.3f, Attack: 0.2f, Decay: 1.2f, LowPass: 800, Vibrato: 0.006f),
            ]),
            new SoundRecipe(Win,
            [
                new Voice(Waveform.Triangle, 523, 523, 0.00f, 0.25f, 0.45f, Decay: 5),
                new Voice(Waveform.Triangle, 659, 659, 0.12f, 0.25f, 0.45f, Decay: 5),
                new Voice(Waveform.Triangle, 784, 784, 0.24f, 0.25f, 0.45f, Decay: 5),
                new Voice(Waveform.Triangle, 1047, 1047, 0.36f, 0.7f, 0.5f, Decay: 3),
                new Voice(Waveform.Square, 523, 523, 0.36f, 0.7f, 0.12f, Decay: 3, LowPass: 3000),
            ]),
            new SoundRecipe(Lose,
            [
                new Voice(Waveform.Triangle, 392, 392, 0.00f, 0.3f, 0.45f, Decay: 4),
                new Voice(Waveform.Triangle, 330, 330, 0.22f, 0.3f, 0.45f, Decay: 4),
                new Voice(Waveform.Triangle, 262, 247, 0.44f, 0.9f, 0.5f, Decay: 2.5f, Vibrato: 0.01f),
            ]),
            new SoundRecipe(Merge,
            [
                new Voice(Waveform.Sine, 400, 1200, 0, 0.25f, 0.5f, Decay: 6),
                new Voice(Waveform.Triangle, 800, 2400, 0.05f, 0.25f, 0.2f, Decay: 8),
            ]),
            new SoundRecipe(Buy,
            [
                new Voice(Waveform.Square, 660, 660, 0, 0.06f, 0.2f, Decay: 12, LowPass: 4000),
                new Voice(Waveform.Square, 880, 880, 0.06f, 0.12f, 0.2f, Decay: 12, LowPass: 4000),
            ]),
            new SoundRecipe(Explosion,
            [
                new Voice(Waveform.Noise, 1, 1, 0, 0.9f, 0.8f, Attack: 0.01f, Decay: 4, LowPass: 900),
                new Voice(Waveform.Sine, 90, 35, 0, 0.6f, 0.8f, Decay: 5),
            ]),
            new SoundRecipe(Freeze,
            [
                new Voice(Waveform.Sine, 1800, 2600, 0, 0.6f, 0.2f, Attack: 0.05f, Decay: 4, Vibrato: 0.02f),
                new Voice(Waveform.Triangle, 2400, 3200, 0.05f, 0.5f, 0.15f, Attack: 0.05f, Decay: 5),
                new Voice(Waveform.Noise, 1, 1, 0, 0.4f, 0.15f, Attack: 0.1f, Decay: 6, LowPass: 6000),
            ]),
        };
        var d = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        // The indexer overwrites, so if two recipes share a name the later one wins without an
        // error.
        foreach (var r in list) d[r.Name] = r;
        return d;
    }
}
