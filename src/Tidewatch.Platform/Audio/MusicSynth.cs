/*
 * Renders a named loop into a single float buffer. Render picks a loop method, which walks the
 * four chords, turns MIDI notes into hertz with Freq and lets the Add methods sum notes and drum
 * hits into the buffer at their start times. Normalise comes last because the raw sums have no
 * fixed peak. The same name and rate give the same samples, and no state changes between calls.
 */
namespace Tidewatch.Platform.Audio;

/// <summary>
/// The game's two music loops, made by code: a calm one for planning (slow pad chords and a soft arpeggio) and a
/// livelier one for attacks (drums, a driving bass and a quick lead). Each loop ends where it begins, so it
/// repeats without a seam.
/// </summary>
public static class MusicSynth
{
    public const string Calm = "calm";
    public const string Attack = "attack";

    /// <summary>
    /// GameAudio keeps its music levels in this order, in an array of two, so reordering changes
    /// what its MusicLevels mean and a third name needs a longer array there.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [Calm, Attack];

    /// <summary>
    /// Spelled out apart from Names and the switch in Render; a new loop has to be added to all
    /// three.
    /// </summary>
    public static bool Has(string name) => name is Calm or Attack;

    // A minor, F major, C major, G major: root and two chord tones as MIDI notes.
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    /// <summary>The loop's samples, mono, -1..1.</summary>
    public static float[] Render(string name, int sampleRate = SoundSynth.DefaultSampleRate) => name switch
    {
        Calm => RenderCalm(sampleRate),
        Attack => RenderAttack(sampleRate),
        _ => throw new ArgumentException($"no music loop named '{name}'; there are: {string.Join(", ", Names)}", nameof(name)),
    };

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double the pitch, so 57 gives 440 * 2^-1 = 220 Hz.
    /// </summary>
    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float[] RenderCalm(int rate)
    {
        const float bpm = 84f;
        var beat = 60f / bpm;
        var chordBeats = 4;
        // Sixteen beats of 60 / 84 s make a loop of about 11.4 s.
        var total = beat * chordBeats * Chords.Length;
        var samples = new float[(int)(total * rate)];
        for (var c = 0; c < Chords.Length; c++)
        {
            var start = c * chordBeats * beat;
            var length = chordBeats * beat;
            foreach (var note in Chords[c]) AddPad(samples, rate, start, length, Freq(note), 0.09f);
            // The root an octave down, for example 57 - 12 = 45 or 110 Hz, puts a bass under the
            // chord.
            AddPad(samples, rate, start, length, Freq(Chords[c][0] - 12), 0.07f);
            // Arpeggio: eighth notes up and down the chord, an octave higher.
            int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
            for (var i = 0; i < chordBeats * 2; i++)
            {
                var n = Chords[c][pattern[i % pattern.Length]] + 12;
                // Notes start half a beat apart but last 0.9 of a beat, so each rings into the
                // next.
                AddPluck(samples, rate, start + i * beat * 0.5f, beat * 0.9f, Freq(n), 0.08f, triangle: true);
            }
        }
        return Normalise(samples, 0.8f);
    }

    private static float[] RenderAttack(int rate)
    {
        const float bpm = 132f;
        var beat = 60f / bpm;
        var chordBeats = 4;
        var total = beat * chordBeats * Chords.Length;
        var samples = new float[(int)(total * rate)];
        // The fixed seed gives the same drums at each render. One generator serves all the hits,
        // so adding or moving an AddNoise call changes the noise of the hits after it.
        var noise = new Random(7);
        for (var c = 0; c < Chords.Length; c++)
        {
            var start = c * chordBeats * beat;
            var chord = Chords[c];
            for (var i = 0; i < chordBeats * 2; i++)
            {
                // Driving bass on every eighth note.
                AddPluck(samples, rate, start + i * beat * 0.5f, beat * 0.45f, Freq(chord[0] - 24), 0.16f, triangle: false);
            }
            // Sixteen quarter-beat steps per chord, so the eight-step lead pattern plays twice.
            for (var i = 0; i < chordBeats * 4; i++)
            {
                int[] lead = [0, 2, 1, 2, 0, 2, 1, 0];
                AddPluck(samples, rate, start + i * beat * 0.25f, beat * 0.22f, Freq(chord[lead[i % lead.Length]] + 12), 0.06f, triangle: true);
            }
            for (var b = 0; b < chordBeats; b++)
            {
                var t = start + b * beat;
                AddKick(samples, rate, t);
                // b counts from 0, so this longer, louder burst falls on the second and fourth
                // beats.
                if (b % 2 == 1) AddNoise(samples, rate, t, 0.16f, 0.2f, noise);
                AddNoise(samples, rate, t + beat * 0.5f, 0.05f, 0.06f, noise);
            }
        }
        return Normalise(samples, 0.85f);
    }

    private static void AddPad(float[] s, int rate, float start, float length, float f, float amp)
    {
        var i0 = (int)(start * rate);
        var n = (int)(length * rate);
        var attack = 0.35f * rate;
        var release = 0.45f * rate;
        // The second bound drops whatever would run past the buffer's end; the other Add methods
        // do the same.
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            // Rises over 0.35 s and falls over the last 0.45 s; a pad shorter than 0.8 s would
            // never reach full level.
            var env = Math.Min(1f, i / attack) * Math.Min(1f, (n - i) / release);
            var t = (float)i / rate;
            // The upper partial is slightly off the octave, so it drifts against the base tone: at
            // 220 Hz by 0.005 * 220 = 1.1 cycles a second.
            var v = MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(2f * MathF.PI * f * 2.005f * t);
            s[i0 + i] += amp * env * v;
        }
    }

    private static void AddPluck(float[] s, int rate, float start, float length, float f, float amp, bool triangle)
    {
        var i0 = (int)(start * rate);
        var n = (int)(length * rate);
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = (float)i / rate;
            var phase = f * t - MathF.Floor(f * t);
            // The triangle runs from 1 at phase 0 to -1 at 0.5 and back; the other shape is a
            // square of height 0.6.
            var v = triangle ? 4f * MathF.Abs(phase - 0.5f) - 1f : (phase < 0.5f ? 0.6f : -0.6f);
            // The decay scales with the note's length and reaches e^-5, under 1 %, at its end. The
            // 4 ms and 10 ms ramps keep the edges from clicking.
            var env = MathF.Exp(-5f * t / length) * Math.Min(1f, i / (0.004f * rate)) * Math.Min(1f, (n - i) / (0.01f * rate));
            s[i0 + i] += amp * env * v;
        }
    }

    private static void AddKick(float[] s, int rate, float start)
    {
        var i0 = (int)(start * rate);
        var n = (int)(0.18f * rate);
        var phase = 0f;
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = (float)i / rate;
            var f = 40f + 110f * MathF.Exp(-t * 30f);
            // The pitch falls from 150 Hz towards 40 Hz, so the phase is summed sample by sample;
            // sin(2 * pi * f * t) would bend the sweep.
            phase += 2f * MathF.PI * f / rate;
            s[i0 + i] += 0.5f * MathF.Exp(-t * 18f) * MathF.Sin(phase);
        }
    }

    private static void AddNoise(float[] s, int rate, float start, float length, float amp, Random random)
    {
        var i0 = (int)(start * rate);
        var n = (int)(length * rate);
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = (float)i / rate;
            s[i0 + i] += amp * MathF.Exp(-t * 4f / length) * (float)(random.NextDouble() * 2.0 - 1.0);
        }
    }

    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer has no peak to scale by, and dividing by it would fill the samples with
        // NaN.
        if (max <= 0f) return s;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
