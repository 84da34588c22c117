/*
 * Checks short-lived feedback: material flickers, haptic taps, a scale bounce, a coin lock, a
 * pressable sprite and an emission glow. Each test builds its own UiRig, triggers the effect,
 * advances the headless game by frames or seconds and reads the outcome from a material, a
 * transform or a counter. The haptic tests install a LoggedHapticDevice in the static
 * Haptics.Device before the first tap, because its Played count is what they assert.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using VelmorHelpers.MaterialFlickers;

namespace Tidewatch.Game.Tests.Ui;

public sealed class FeedbackTests
{
    /// <summary>
    /// Sets the emission to black explicitly, so a test can read the red channel as the progress of
    /// a flicker from 0 towards 1.
    /// </summary>
    private static MeshRenderer Renderer(UiRig rig, Color color)
    {
        var shared = new Material("unit") { Color = color };
        shared.SetColor(Material.EmissionColorProperty, new Color(0f, 0f, 0f, 1f));
        return rig.Make("Body").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshLibrary.Box(Vector3.One);
            r.SharedMaterial = shared;
        });
    }

    [Fact]
    public void A_hit_during_a_flicker_does_not_restart_it_and_the_colour_comes_back()
    {
        using var rig = new UiRig();
        var renderer = Renderer(rig, Color.White);
        var flicker = new BaseColorMaterialFlicker { Renderer = renderer, Params = new FlickParams { targetColor = new Color(1f, 0f, 0f, 1f), inDuration = 0.1f, outDuration = 0.1f } };
        flicker.Init();
        var done = 0;
        flicker.Flick(() => done++);
        rig.StepSeconds(0.1f);
        // Comes when the 0.1 s rise is over and the fall is still to run. The callback adds 10, so
        // a second completion would make the count 11 instead of 1.
        flicker.Flick(() => done += 10);
        rig.StepSeconds(0.2f);
        Assert.Equal(1, done);
        Assert.False(flicker.IsFlicking);
        Assert.Equal(Color.White, renderer.Material.Color);
        // The shared material was never touched.
        Assert.True(renderer.HasOwnMaterial(0));
    }

    [Fact]
    public void A_unit_that_dies_during_a_flicker_keeps_its_material_but_hears_no_completion()
    {
        using var rig = new UiRig();
        var renderer = Renderer(rig, Color.White);
        var flicker = new EmissionMaterialFlicker { Renderer = renderer, Params = new FlickParams { targetColor = new Color(1f, 1f, 1f, 1f), inDuration = 0.1f, outDuration = 0.1f } };
        flicker.Init();
        var done = 0;
        flicker.Flick(() => done++);
        rig.StepSeconds(0.1f);
        // Proves that the flicker has really brightened the material, so the return to 0 below is
        // the work of Break.
        Assert.True(renderer.Material.GetColor(Material.EmissionColorProperty).R > 0.5f);
        flicker.Break();
        // Runs past the full 0.2 s of the flicker, so a completion still pending would have fired
        // by now.
        rig.StepSeconds(0.3f);
        Assert.Equal(0, done);
        Assert.False(flicker.IsFlicking);
        Assert.Equal(0f, renderer.Material.GetColor(Material.EmissionColorProperty).R, 3);
    }

    /// <summary>
    /// The first tap plays in both rows. A second one after 0.1 s is dropped and one after 0.5 s
    /// plays, which puts the cooldown between those two gaps.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.5f, 2)]
    public void Rate_limited_taps_play_at_most_once_per_cooldown(float gap, int played)
    {
        using var rig = new UiRig();
        rig.Make("Vibrate").AddComponent<Vibrate>();
        var device = new LoggedHapticDevice(rig.Game);
        Haptics.Device = device;
        Vibrate.Light();
        rig.StepSeconds(gap);
        Vibrate.Light();
        Assert.Equal(played, device.Played);
    }

    [Fact]
    public void With_vibration_off_no_haptic_plays()
    {
        using var rig = new UiRig();
        // The device is in place before vibration is switched off, so a count of 0 comes from the
        // switch and not from a missing device.
        var device = new LoggedHapticDevice(rig.Game);
        Haptics.Device = device;
        Haptics.hapticsOn = false;
        Haptics.Light();
        Haptics.Failure();
        Haptics.Default();
        Assert.Equal(0, device.Played);
    }

    [Fact]
    public void A_bounce_ignores_calls_while_it_runs_and_ends_at_the_rest_scale()
    {
        using var rig = new UiRig();
        var target = rig.Make("Coin").Transform;
        var bouncer = new ScaleBouncer(target, 0.3f, 0.5f);
        bouncer.Bounce();
        rig.StepSeconds(0.1f);
        Assert.True(bouncer.isBouncing);
        Assert.NotEqual(Vector3.One, target.LocalScale);
        // Counts the running tweens of the whole game. The second Bounce must leave the count at
        // 1, since another tween would compete for the same scale.
        Assert.Equal(1, TweenEngine.Of(rig.Game).RunningCount);
        bouncer.Bounce();
        Assert.Equal(1, TweenEngine.Of(rig.Game).RunningCount);
        rig.StepSeconds(0.3f);
        Assert.False(bouncer.isBouncing);
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void A_coin_lock_with_too_few_coins_changes_nothing_and_opens_once_when_affordable()
    {
        using var rig = new UiRig();
        var lockPicture = rig.Make("Lock").Transform;
        var receiver = rig.Make("Chest").AddComponent<TapReceiver>();
        var unlocker = rig.Make("Unlocker").AddComponent<Unlocker>(u =>
        {
            u.price = 150;
            u.@lock = lockPicture;
        });
        unlocker.Init(receiver);
        var opened = 0;
        unlocker.OnUnlock += () => opened++;

        // 100 coins are below the price of 150, so the click must neither take coins nor raise
        // OnUnlock.
        rig.Coins.Value = 100;
        unlocker.OnClick();
        Assert.Equal(100, rig.Coins.Value);
        Assert.Equal(0, opened);

        // 400 coins would pay for two unlocks. The balance of 250 shows that the second click took
        // nothing, although 150 more were there to take.
        rig.Coins.Value = 400;
        unlocker.OnClick();
        unlocker.OnClick();
        Assert.Equal(250, rig.Coins.Value);
        Assert.Equal(1, opened);
        rig.StepSeconds(0.5f);
        Assert.False(lockPicture.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_pressable_sprite_springs_smaller_while_held_and_back_when_let_go()
    {
        using var rig = new UiRig();
        var content = rig.Make("Content").Transform;
        var receiver = rig.Make("Button").AddComponent<TapReceiver>(t => t.content = content);
        receiver.Init();
        rig.Step();
        receiver.OnPointerPressed(default);
        // Gives the spring time to settle. The comparison to two decimals allows for a small
        // remaining swing.
        rig.StepSeconds(0.6f);
        Assert.Equal(receiver.springPressedValue, content.LocalScale.X, 2);
        receiver.OnPointerReleased(default);
        rig.StepSeconds(0.6f);
        Assert.Equal(1f, content.LocalScale.X, 2);

        // One of the two clicks arrives while IsTappable is false and must be dropped, so the
        // count ends at 1.
        var clicks = 0;
        receiver.OnClick += () => clicks++;
        receiver.IsTappable = false;
        receiver.OnPointerClicked(default);
        receiver.IsTappable = true;
        receiver.OnPointerClicked(default);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_glow_rises_for_its_share_of_the_time_then_falls_back()
    {
        using var rig = new UiRig();
        rig.Make("Glower").AddComponent<ColorGlower>(g =>
        {
            g.increaseCurve = Curve.Linear(0f, 0f, 1f, 1f);
            g.decreaseCurve = Curve.Linear(0f, 0f, 1f, 1f);
            g.flickDuration = 0.5f;
            g.ratio = 0.4f;
            g.sourceEmission = new Color(0f, 0f, 0f, 1f);
            g.targetEmission = new Color(1f, 1f, 1f, 1f);
        });
        var m = new Material("crate");
        ColorGlower.GlowMaterial(m);
        var peak = 0f;
        var peakAt = 0;
        // 40 frames at 60 a second last about 0.67 s, longer than the 0.5 s glow, so the loop
        // covers both the rise and the whole fall.
        for (var f = 1; f <= 40; f++)
        {
            rig.Step();
            var r = m.GetColor(Material.EmissionColorProperty).R;
            // The strict comparison keeps the first frame that reached the highest value, not a
            // later equal one.
            if (r > peak)
            {
                peak = r;
                peakAt = f;
            }
        }
        Assert.Equal(1f, peak, 2);
        // The rise takes 0.4 of 0.5 s, which is 0.2 s or 12 frames. One frame either way is
        // allowed.
        Assert.InRange(peakAt, 11, 13);
        Assert.Equal(0f, m.GetColor(Material.EmissionColorProperty).R, 3);
    }
}
