/*
 * Checks the planning panel and the squad badge on a headless game, with a fake shop in place of
 * the real board. Panel tests mostly start from Planning, which hands back the rig, the panel, the
 * shop and a list that grows by one entry per started attack. They then change coins or shop
 * state, or raise the game controller's events, and read the widgets. Badge tests need only a rig
 * and a badge.
 */
using Squads;
using Tidewatch.Platform.UI;
using UI;

namespace Tidewatch.Game.Tests.Ui;

public sealed class PlanningTests
{
    /// <summary>A shop with a fixed price and board state that counts purchases.</summary>
    private sealed class FakeShop : ISquadShop
    {
        public int NewSquadPrice { get; set; } = 25;
        public bool CanGenerate { get; set; } = true;
        public int Bought { get; private set; }

        /// <summary>
        /// Raising the price by 10 on each purchase makes a stale label visible: after one purchase
        /// at 25 the button has to show 35. The fake takes no coins itself and ignores customTile.
        /// </summary>
        public void GenerateNewSquad(bool customTile)
        {
            Bought++;
            NewSquadPrice += 10;
        }
    }

    /// <summary>
    /// The coins are set after the panel exists, and one frame runs before the test looks at it.
    /// The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static (UiRig Rig, PlanningUI Panel, FakeShop Shop, List<string> Started) Planning(int coins)
    {
        var rig = new UiRig();
        var shop = new FakeShop();
        var started = new List<string>();
        var panel = PlanningUI.Create(rig.Game, shop, () => started.Add("attack"));
        rig.Coins.Value = coins;
        rig.Step();
        return (rig, panel, shop, started);
    }

    /// <summary>
    /// The rows pin the edges: coins equal to the price are enough, one coin short is not, a full
    /// board blocks even 500 coins, and a price of 0 can be paid with 0 coins.
    /// </summary>
    [Theory]
    [InlineData(25, 25, true, true)]
    [InlineData(24, 25, true, false)]
    [InlineData(500, 25, false, false)]
    [InlineData(0, 0, true, true)]
    public void The_buy_button_is_active_exactly_when_a_tile_is_free_and_the_coins_cover_the_price(int coins, int price, bool freeTile, bool active)
    {
        var (rig, panel, shop, _) = Planning(coins);
        // The rig arrives inside a tuple, so this second variable is what disposes it when the
        // test ends.
        using var _r = rig;
        shop.NewSquadPrice = price;
        shop.CanGenerate = freeTile;
        // The fake's properties announce no change, so the button has to be told to read them
        // again.
        panel.generateButton.Refresh();
        Assert.Equal(active, panel.generateButton.CanBuy);
        var sprites = UiSystem.Of(rig.Game).Sprites;
        Assert.Equal(sprites.Find(active ? "button_green" : "button_grey"), panel.generateButton.buttonImage!.Sprite);
        Assert.Equal(sprites.Find(active ? "button_green_pressed" : "button_grey_pressed"), panel.generateButton.button!.PressedSprite);
    }

    [Fact]
    public void A_full_board_says_so_on_the_buy_button_and_a_freed_tile_brings_the_price_back()
    {
        var (rig, panel, shop, _) = Planning(500);
        using var _r = rig;
        var b = panel.generateButton;
        Assert.False(b.fullText!.SceneObject.ActiveSelf);
        shop.CanGenerate = false;
        b.Refresh();
        // The tuple order is full text, price label, caption: the full-board text replaces the
        // other two, and the last assertion expects the exact reverse.
        Assert.Equal((true, false, false), (b.fullText.SceneObject.ActiveSelf, b.buttonText!.SceneObject.ActiveSelf, b.captionText!.SceneObject.ActiveSelf));
        Assert.Contains("BOARD FULL", b.fullText.Text, StringComparison.Ordinal);
        Assert.Contains("Merge", b.fullText.Text, StringComparison.Ordinal);
        shop.CanGenerate = true;
        b.Refresh();
        Assert.Equal((false, true, true), (b.fullText.SceneObject.ActiveSelf, b.buttonText.SceneObject.ActiveSelf, b.captionText.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Losing_one_coin_greys_the_button_out_at_once_and_the_label_shows_the_price()
    {
        var (rig, panel, _, _) = Planning(25);
        using var _r = rig;
        rig.GameC.PlanningStart(1);
        Assert.True(panel.generateButton.CanBuy);
        Assert.Equal("<sprite name=coin> 25", panel.generateButton.buttonText!.Text);

        // No Refresh follows, so the button has to react to the coin change itself. 24 is one
        // short of the fake's price of 25.
        rig.Coins.Value = 24;
        Assert.False(panel.generateButton.CanBuy);
    }

    [Fact]
    public void A_click_on_the_greyed_out_button_buys_nothing_and_a_click_that_can_buy_buys_once()
    {
        var (rig, panel, shop, _) = Planning(10);
        using var _r = rig;
        rig.GameC.PlanningStart(1);
        panel.generateButton.Click();
        Assert.Equal(0, shop.Bought);
        Assert.Equal(10, rig.Coins.Value);

        // 30 coins cover the price of 25, so this same call now reaches the shop.
        rig.Coins.Value = 30;
        panel.generateButton.Click();
        Assert.Equal(1, shop.Bought);
        // Refreshed after the purchase: the new price shows.
        Assert.Equal("<sprite name=coin> 35", panel.generateButton.buttonText!.Text);
    }

    [Fact]
    public void The_panel_pops_in_at_planning_start_and_out_at_attack_start()
    {
        var (rig, panel, _, _) = Planning(100);
        using var _r = rig;
        Assert.False(panel.content!.SceneObject.ActiveSelf);
        rig.GameC.PlanningStart(1);
        // Half a second leaves time for the pop to finish; the scale is then compared to three
        // decimals.
        rig.StepSeconds(0.5f);
        Assert.True(panel.content.SceneObject.ActiveSelf);
        Assert.Equal(1f, panel.content.LocalScale.X, 3);

        rig.GameC.StartAttack(1);
        rig.StepSeconds(0.5f);
        Assert.False(panel.content.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_start_button_starts_the_attack_unless_the_merge_tutorial_locked_it()
    {
        var (rig, panel, _, started) = Planning(100);
        using var _r = rig;
        // The lock is set through a static call rather than on the panel, and the test ends with
        // it open.
        FightButtonGate.SetCanFight(false);
        panel.startButton.Click();
        Assert.Empty(started);

        FightButtonGate.SetCanFight(true);
        panel.startButton.Click();
        Assert.Equal(["attack"], started);
    }

    [Fact]
    public void A_click_on_the_drawn_start_button_goes_through_the_ui()
    {
        var (rig, panel, _, started) = Planning(100);
        using var _r = rig;
        rig.GameC.PlanningStart(1);
        // The panel is hidden until planning starts, so the pop-in has to end before the button's
        // screen position is read and clicked.
        rig.StepSeconds(0.5f);
        var centre = panel.startButton.button!.Rect.ScreenPosition;
        rig.Host.PointerMove(centre.X, centre.Y);
        rig.Step();
        rig.Host.PointerDown();
        rig.Step();
        rig.Host.PointerUp();
        rig.Step();
        Assert.Equal(["attack"], started);
    }

    [Fact]
    public void A_layout_whose_price_label_has_no_placeholder_is_refused_with_its_widget_named()
    {
        using var rig = new UiRig();
        using var dir = new TempFolder("ui");
        var file = dir.File("planning.json");
        // Works on a temporary copy of the real layout in which only the {0} placeholder is
        // replaced, so the missing placeholder is the one difference that can cause the refusal.
        File.WriteAllText(file, File.ReadAllText(TestContent.PathOf("ui", "planning.json")).Replace("{0}", "price"));
        var e = Assert.Throws<UiLayoutException>(() => PlanningUI.Create(rig.Game, new FakeShop(), layoutName: file));
        Assert.Equal("Panel/Buy/Label", e.Widget);
    }

    [Theory]
    [InlineData(0, "1")]
    [InlineData(3, "4")]
    [InlineData(9, "10")]
    public void The_badge_shows_the_tier_counted_from_one(int tier, string shown)
    {
        // Tiers count from zero in code, so the label shows tier + 1: tier 9 reads 10, which also
        // covers two digits.
        using var rig = new UiRig();
        var badge = SquadUI.Create(rig.Game);
        badge.SetTier(tier);
        Assert.Equal(shown, badge.tierText!.Text);
    }

    [Theory]
    [InlineData(SquadType.Tank, "shield")]
    [InlineData(SquadType.Berserk, "sword")]
    [InlineData(SquadType.Archer, "bow")]
    [InlineData(SquadType.Catapult, "catapult")]
    public void The_badge_shows_the_kind_icon(SquadType type, string sprite)
    {
        using var rig = new UiRig();
        var badge = SquadUI.Create(rig.Game);
        badge.SetType(type);
        Assert.Equal(sprite, badge.typeImage!.Sprite!.Name);
    }

    [Theory]
    [InlineData(SquadType.Lancer)]
    [InlineData(SquadType.Sniper)]
    public void A_badge_for_a_kind_without_an_icon_is_refused(SquadType type)
    {
        using var rig = new UiRig();
        var badge = SquadUI.Create(rig.Game);
        // The refusal has to come from SetType itself; creating the badge happens outside the
        // check and must succeed.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => badge.SetType(type));
        Assert.Equal("type", e.ParamName);
    }

    [Fact]
    public void The_badge_stands_above_the_tile_centre_by_its_offset_and_pops_with_the_squad()
    {
        using var rig = new UiRig();
        var badge = SquadUI.Create(rig.Game);
        var centre = rig.Make("Centre");
        // Different non-zero X and Z values would expose swapped axes or a badge left at the
        // origin.
        centre.Transform.Position = new System.Numerics.Vector3(3f, 0f, -2f);
        badge.SetPos(centre.Transform);
        Assert.Equal(centre.Transform.Position + badge.offset, badge.Transform.Position);
        Assert.False(badge.IsShown);
        badge.Show();
        // Showing and hiding are each given 0.4 seconds before IsShown is read.
        rig.StepSeconds(0.4f);
        Assert.True(badge.IsShown);
        badge.Hide();
        rig.StepSeconds(0.4f);
        Assert.False(badge.IsShown);
    }
}
