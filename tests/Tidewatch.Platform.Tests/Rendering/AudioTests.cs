/*
 * Checks the synthesised sounds as raw samples, and the queue through which the game asks for them
 * to be played. Each name in SoundSynth is rendered and measured for length, loudness and quiet
 * ends. GameAudio is driven through a TestWorld, where TakePending plays the part of an audio
 * backend.
 */
using Tidewatch.Platform.Audio;

namespace Tidewatch.Platform.Tests.Rendering;

public class AudioTests
{
    /// <summary>
    /// Rows come from the synthesiser's own list, so a sound added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> SoundNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundSynth.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_sound_is_audible_clean_and_as_long_as_its_recipe(string name)
    {
        const int rate = 22_050;
        var samples = SoundSynth.Render(name, rate);
        // A part of a sample is rounded up: a length of 0.25 s would be 5512.5 samples and so must
        // give 5513.
        var expected = (int)MathF.Ceiling(SoundSynth.Get(name).Length * rate);
        Assert.Equal(expected, samples.Length);
        var peak = 0f;
        var energy = 0.0;
        foreach (var s in samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.05f, 1f);
        // The root mean square catches what the peak misses. A lone spike of 0.05 among 5513 zeros
        // passes the peak check but comes to only about 0.0007 here.
        Assert.True(Math.Sqrt(energy / samples.Length) > 0.005, $"{name} is nearly silent");
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, $"{name} starts or ends with a click");
    }

    [Fact]
    public void Rendering_is_repeatable_and_unknown_names_are_refused()
    {
        Assert.Equal(SoundSynth.Render(SoundSynth.Hit), SoundSynth.Render(SoundSynth.Hit));
        Assert.Throws<KeyNotFoundException>(() => SoundSynth.Render("trumpet"));
    }

    /// <summary>
    /// Asking for volume 2 queues a request at 1, so the value is limited on the way in. The
    /// unknown name neither throws nor queues anything, and two attempts leave a single log line.
    /// </summary>
    [Fact]
    public void Play_requests_wait_for_the_backend_and_unknown_sounds_warn_once()
    {
        using var w = new TestWorld();
        var audio = w.Game.Service<GameAudio>();
        audio.Play(SoundSynth.Coin, 2f);
        audio.Play("trumpet");
        audio.Play("trumpet");
        var taken = new List<SoundRequest>();
        audio.TakePending(taken);
        Assert.Single(taken);
        Assert.Equal(1f, taken[0].Volume);
        Assert.Single(w.Host.LogLines.Entries, e => e.Message.Contains("trumpet", StringComparison.Ordinal));
        // With no backend taking them, old requests do not pile up.
        audio.Play(SoundSynth.Tap);
        // Nothing calls TakePending here, so stepping the world alone must empty the queue.
        w.Step(3);
        Assert.Equal(0, audio.PendingCount);
    }

    /// <summary>
    /// Values out of range go to the nearer end. NaN needs its own rule, because comparisons with
    /// it are false and an ordinary clamp would let it through; it must become full volume.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_master_volume_stays_between_silent_and_full(float set, float expected)
    {
        var audio = new GameAudio { MasterVolume = set };
        Assert.Equal(expected, audio.MasterVolume);
    }
}
