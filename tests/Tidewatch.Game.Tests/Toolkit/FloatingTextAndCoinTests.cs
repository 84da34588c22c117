/*
 * Checks two kinds of pooled effects, floating labels and tossed coins, in a small world without
 * the game's scenes. Scene supplies the world and its main camera; a test adds a pool or a text
 * component, triggers it, steps frames and compares positions, opacity and the pool's counts. The
 * label tests turn world points into screen points with the same camera that the texts use, and
 * the coin tests share the setup in Coins. The caller of Scene has to dispose the world.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;
using VelmorHelpers.AddMoneyText;

namespace Tidewatch.Game.Tests.Toolkit;

/// <summary>The floating texts and the tossed coins, on a bare scene with a camera looking at the origin.</summary>
public class FloatingTextAndCoinTests
{
    private static (World World, Camera Camera) Scene()
    {
        var w = new World();
        var cam = w.Make("Camera");
        // The tag marks this as the main camera for code that looks it up without being handed
        // one.
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        return (w, c);
    }

    private static Vector2 ScreenOf(Camera cam, Vector3 p)
    {
        var s = cam.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void The_label_pool_gives_prepared_labels_first_then_new_copies_and_reuses_a_returned_one_opaque_again()
    {
        var (w, _) = Scene();
        using var _w = w;
        var parent = w.Make("Labels").Transform;
        // Built outside the pool and handed over through preps, so it does not count as one of the
        // pool's own copies.
        var prep = AddText.Build(w.Game, 20f, Color.White);
        var pool = new AddTextPool
        {
            textParent = parent,
            textTemplate = new Template<AddText>("label", g => AddText.Build(g, 20f, Color.White)),
            preps = { prep },
        };
        // Init switches the prepared label off and makes it idle; until then it is an ordinary
        // active object.
        pool.Init();
        Assert.False(prep.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.IdleCount);
        var first = pool.PopItem();
        var second = pool.PopItem();
        Assert.Same(prep, first);
        Assert.Equal(1, pool.CreatedCount);
        Assert.Same(parent, second.Transform.Parent);
        // Stands for a label that has faded out. If the pool did not restore the opacity, the
        // reused label would be invisible.
        second.Text!.Alpha = 0f;
        pool.PushItem(second);
        Assert.False(second.SceneObject.ActiveSelf);
        var again = pool.PopItem();
        Assert.Same(second, again);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Equal(1f, again.Text!.Alpha);
        Assert.Equal(1, pool.CreatedCount);
    }

    [Fact]
    public void A_rising_text_with_the_construction_pattern_shows_plus_20_with_the_money_sprite_rises_fades_and_goes_back()
    {
        var (w, cam) = Scene();
        using var _w = w;
        var texts = w.Add<AddTextC>("Texts");
        // GenerateText is static and is given no component, so the one just added gets a frame to
        // start before the call.
        w.Step();
        AddTextCBase.GenerateText(35, Vector3.Zero);
        Assert.Equal(1, texts.ActiveLabels);
        var label = w.Game.Scenes.FindFirstObjectOfType<AddText>()!;
        // The amount is 35 and the text still says 20: the default pattern holds no placeholder,
        // so the amount does not show.
        Assert.Equal("+20<sprite name=" + AddTextCBase.MoneySprite + ">", label.Text!.Text);
        // Screen y grows downwards, so subtracting textAddY starts the label above its point.
        var start = ScreenOf(cam, Vector3.Zero) - new Vector2(0, texts.textAddY);
        Assert.True(Vector2.Distance(start, label.Text.Rect.AnchoredPosition) < 1f, $"{label.Text.Rect.AnchoredPosition} is not {start}");
        w.Host.StepSeconds(texts.textUpDuration * 0.5f);
        Assert.InRange(label.Text.Alpha, 0.3f, 0.7f);
        // More than half the way in half the time: the rise is faster at the start than at the
        // end.
        Assert.True(label.Text.Rect.AnchoredPosition.Y < start.Y - texts.textYUp * 0.5f, "the label did not rise");
        // Half and 0.6 make 1.1 durations, just past the end, when the label must be back in its
        // pool.
        w.Host.StepSeconds(texts.textUpDuration * 0.6f);
        Assert.Equal(0, texts.ActiveLabels);
        Assert.False(label.SceneObject.ActiveSelf);
        // A designer pattern with a placeholder shows the amount; the label came back for it.
        texts.textPattern = "+{0}";
        AddTextCBase.GenerateText(35, Vector3.Zero);
        Assert.Equal("+35", label.Text.Text);
        Assert.True(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_text_kept_over_its_point_follows_it_on_screen_while_the_camera_moves_and_goes_back_after_its_time()
    {
        var (w, cam) = Scene();
        using var _w = w;
        var texts = w.Add<AddTextParentedC>("Texts");
        texts.textPattern = "+{0}";
        texts.showDuration = 1f;
        w.Step();
        var point = new Vector3(1f, 1f, 0f);
        texts.Show(12, point);
        var label = w.Game.Scenes.FindFirstObjectOfType<AddText>()!;
        Assert.Equal("+12", label.Text!.Text);
        // Thirty frames are half of the one second shown, hence an opacity near 0.5 after the
        // loop. The camera moves before each step, so the label must follow within the same frame.
        for (var i = 0; i < 30; i++)
        {
            cam.Transform.Position += new Vector3(0.05f, 0.02f, 0f);
            w.Step();
            var expected = ScreenOf(cam, point);
            Assert.True(Vector2.Distance(expected, label.Text.Rect.AnchoredPosition) < 0.5f, $"frame {i}: the label is at {label.Text.Rect.AnchoredPosition}, its point at {expected}");
        }
        Assert.InRange(label.Text.Alpha, 0.35f, 0.65f);
        w.Host.StepSeconds(0.55f);
        Assert.Equal(0, texts.ActiveLabels);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    private static (CoinsPool Pool, Transform Target, CoinFlightConfig Config) Coins(World w)
    {
        var gold = new Material("gold") { Color = new Color(1f, 0.8f, 0.2f) };
        var pool = w.Add<CoinsPool>("Coins");
        pool.coinTemplate = new Template<Coin>("coin", g => Coin.Build(g, gold, 0.2f));
        var target = w.Make("Target").Transform;
        target.Position = new Vector3(-3f, 4f, 0f);
        return (pool, target, new CoinFlightConfig());
    }

    [Fact]
    public void A_tossed_coin_flies_up_then_into_its_target_shrinking_tells_once_and_goes_back_to_its_pool_without_the_games_numbers()
    {
        var (w, _) = Scene();
        using var _w = w;
        var (pool, target, config) = Coins(w);
        // Reseeding fixes the game's next number. The last assertion compares it with the first of
        // a fresh Random(42), which fails if the toss had drawn even one number from the game.
        w.Game.Random.Reseed(42);
        var from = w.Make("Killed").Transform;
        from.Position = new Vector3(2f, 0f, 0f);
        var coin = pool.PopItem(from);
        Assert.Same(from, coin.Transform.Parent);
        Assert.Equal(from.Position, coin.Transform.Position);
        var done = 0;
        var scale = 0f;
        var arrived = Vector3.Zero;
        // Scale and position are recorded inside the callback, since the coin goes back to its
        // pool on arrival and may be reset there.
        coin.JumpUpAndMove(target, config, () =>
        {
            done++;
            scale = coin.Transform.LocalScale.X;
            arrived = coin.Transform.Position;
        });
        Assert.Null(coin.Transform.Parent);
        var highest = 0f;
        // Stops two frames short of the delay, while the coin is still on its free toss and has no
        // parent.
        var steps = (int)(config.DelayBeforeMove * 60f) - 2;
        for (var i = 0; i < steps; i++)
        {
            w.Step();
            highest = MathF.Max(highest, coin.Transform.Position.Y);
        }
        Assert.True(highest > 0.5f, $"the coin rose only {highest}");
        Assert.Null(coin.Transform.Parent);
        // Six frames carry the coin over the delay, so it now hangs on the target but has not
        // arrived.
        w.Host.StepSeconds(0.1f);
        Assert.Same(target, coin.Transform.Parent);
        Assert.Equal(0, done);
        w.Host.StepSeconds(config.MoveDuration * 0.5f);
        Assert.True(coin.IsFlying);
        Assert.True(Vector3.Distance(coin.Transform.Position, target.Position) > 0.01f);
        w.Host.StepSeconds(config.MoveDuration * 0.5f + 0.05f);
        Assert.Equal(1, done);
        Assert.Equal(config.MinScale, scale, 3);
        Assert.True(Vector3.Distance(target.Position, arrived) < 1e-3f, $"the coin arrived at {arrived}, not at {target.Position}");
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.IdleCount);
        Assert.Equal(0, pool.InUse);
        // One more second shows that the callback does not come a second time.
        w.Host.StepSeconds(1f);
        Assert.Equal(1, done);
        // Tosses and spins came from the coins' own numbers.
        Assert.Equal(new Random(42).Next(), w.Game.Random.NextInt());
    }

    [Fact]
    public void Coins_in_the_air_go_back_when_recalled_without_telling_and_the_pool_reuses_them()
    {
        var (w, _) = Scene();
        using var _w = w;
        var (pool, target, config) = Coins(w);
        // Warm makes the copies ahead of use, so the three pops below create nothing.
        pool.Warm(3);
        Assert.Equal(3, pool.IdleCount);
        var told = 0;
        var coins = Enumerable.Range(0, 3).Select(_ => pool.PopItem(target)).ToList();
        foreach (var c in coins) c.JumpUpAndMove(target, config, () => told++);
        w.Step(10);
        Assert.Equal(3, pool.InUse);
        pool.Recall();
        Assert.Equal(0, pool.InUse);
        Assert.Equal(3, pool.IdleCount);
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));
        // Longer than the flight would have lasted: a recall that left the timers running would
        // call back in this time.
        w.Host.StepSeconds(2f);
        Assert.Equal(0, told);
        pool.PopItem(target);
        // Still three, so the last pop took a recalled coin and did not make a fourth.
        Assert.Equal(3, pool.CreatedCount);
    }
}
