/*
 * Runs the game's motion, flash and cover code with a comfort setting on and off and compares the
 * two, so that an effect which never starts at all cannot pass for a calmed one. The effect tests
 * set ComfortOptions on their own world first, then play the effect, step frames and read the
 * component's state. The preferences test instead opens three hosts in turn on one data directory,
 * since it checks what passes from one run to the next through the file.
 */
using System.Collections;
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using UI;
using VelmorHelpers;
using Cameras;
using Transitions;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>
/// The comfort settings: reduced motion keeps the camera still, sends no coin across the screen (the arrival is
/// still reported), flares nothing and shortens the covers; dimmed flashing effects glow a third as strong; the
/// choices live in prefs.json and a damaged file leaves the defaults.
/// </summary>
public class ComfortTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_stops_shakes_coin_travel_and_flares_and_shortens_covers(bool calm)
    {
        using var w = new World();
        ComfortOptions.Of(w.Game).ReduceMotion = calm;

        var shaker = w.Add<CameraShaker>("Shake");
        w.Step();
        shaker.Shake(new CameraShakePreset { amountValues = [1f, 1f, 0f], duration = 1f, speed = 10f });
        // Ten frames are a sixth of a second, well inside the one-second shake, so a shaker that
        // is not calmed is still busy here.
        w.Step(10);
        Assert.Equal(!calm, shaker.IsShaking);
        Assert.Equal(calm, shaker.Offset == Vector3.Zero);

        var coins = w.Add<CoinsAnimator>("Coins");
        coins.Warm(10);
        var arrived = 0;
        // Animate returns how many coins it sent. With none sent the callback has run before it
        // returns; with ten it runs later, once for the batch and not once a coin, so arrived ends
        // at 1 either way.
        Assert.Equal(calm ? 0 : 10, coins.Animate(new Vector2(300, 300), () => arrived++));
        Assert.Equal(calm ? 1 : 0, arrived);
        w.Step(240);
        Assert.Equal(1, arrived);

        Looks.EffectRecipes.Of(w.Game).Use(Looks.EffectsContent.Parse("""{ "effects": { "flare": { "rings": [{ "time": 0.5 }] } } }"""));
        var flare = Looks.EffectBuilder.Build(w.Game, null, "flare");
        flare.Play();
        Assert.Equal(!calm, flare.rings[0].IsShowing);
        Assert.Equal(!calm, flare.rings[0].renderer!.SceneObject.ActiveSelf);

        // A cover's one-second fade, counted in frames of 1/60 s.
        var host = w.Add<Host>("Cover");
        var frames = 0;
        var done = false;
        // The count is the cover's length in frames: about 60 for the full second, about 20 when
        // reduced motion cuts it to a third.
        host.StartRoutine(Counted(CoverTween.Run(host, 1f, CoverEase.Linear, _ => { }, () => done = true), () => frames++));
        Assert.True(w.Host.StepUntil(() => done, 200));
        Assert.InRange(frames, calm ? 20 : 59, calm ? 23 : 62);
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 2)]
    public void Dimmed_flashing_effects_make_a_hit_glow_a_third_as_strong(bool flashing, int brightestStep)
    {
        using var w = new World();
        ComfortOptions.Of(w.Game).FlashingEffects = flashing;
        var part = w.Make("Part").AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("skin"));
        var flicker = part.SceneObject.AddComponent<Looks.ModelFlicker>(f => f.renderers.Add(part));
        flicker.Init();
        flicker.Flick(null);
        // 6/6 is the full flash colour and 2/6 the dimmed third, compared to three decimals.
        Assert.Equal(flicker.flash.R * brightestStep / 6f, part.Glow.R, 3);
    }

    [Fact]
    public void The_choices_are_kept_in_prefs_json_and_read_back_and_a_damaged_file_leaves_the_defaults()
    {
        using var data = new Tidewatch.Game.Tests.Save.TempDir();
        using (var host = new Tidewatch.Platform.Hosting.HeadlessHost([new SceneDefinition("Main", _ => { })], dataDirectory: data.Path))
        {
            var prefs = new PlayerPrefs(host.Game);
            Assert.Null(prefs.Set("reducemotion", "on"));
            Assert.Null(prefs.Set("flashing", "off"));
            Assert.Null(prefs.Set("colours", "blue-yellow"));
            // A refused value returns its error text where an accepted one returns null, and the
            // blue-yellow chosen just before stays in force.
            Assert.Equal("settings colours: \"purple\" is not a palette (normal, red-green, blue-yellow)", prefs.Set("colours", "purple"));
            Assert.True(ComfortOptions.Of(host.Game) is { ReduceMotion: true, FlashingEffects: false, ColourVision: ColourVision.BlueYellow });
        }
        using (var host = new Tidewatch.Platform.Hosting.HeadlessHost([new SceneDefinition("Main", _ => { })], dataDirectory: data.Path))
        {
            // Read at the first question, before any settings panel exists: the first cover already keeps to them.
            Assert.True(ComfortOptions.Of(host.Game) is { ReduceMotion: true, FlashingEffects: false, ColourVision: ColourVision.BlueYellow });
        }
        // The JSON breaks off where a value should follow, so it cannot be parsed; the next host
        // must start on defaults and set the damaged file aside under a new name.
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{ \"ints\": { \"settings.reduceMotion\": ");
        using (var host = new Tidewatch.Platform.Hosting.HeadlessHost([new SceneDefinition("Main", _ => { })], dataDirectory: data.Path))
        {
            Assert.True(ComfortOptions.Of(host.Game) is { ReduceMotion: false, FlashingEffects: true, ColourVision: ColourVision.Normal });
            Assert.Single(Directory.GetFiles(data.Path, "prefs.json.broken-*"));
        }
    }

    /// <summary>
    /// Passes on what the inner routine yields, so its waits keep their meaning, and calls onFrame
    /// once per yield; the last MoveNext, which returns false, is not counted.
    /// </summary>
    private static IEnumerator Counted(IEnumerator inner, Action onFrame)
    {
        while (inner.MoveNext())
        {
            onFrame();
            yield return inner.Current;
        }
    }
}
