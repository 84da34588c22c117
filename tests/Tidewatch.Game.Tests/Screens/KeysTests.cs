/*
 * Drives the keyboard shortcuts of a running planning world and checks their effect on the squads,
 * the coins, the fight, the pause, the speed and the open panels. Each test builds its own
 * PlanningWorld, brings the game into one state, sends keys through the host and then reads the
 * game's singletons and saved progress. Refused presses are checked by comparing values taken
 * before the key, so the state that would otherwise allow the action has to be set up first.
 */
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform;
using Tidewatch.Platform.Input;
using Tidewatch.Platform.UI;
using UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Screens;

public class KeysTests
{
    [Fact]
    public void B_buys_and_Space_fights_through_the_buttons_and_the_buttons_refusals_hold_for_the_keys_too()
    {
        using var w = new PlanningWorld();
        var before = w.Squads.squads.Count;
        // With no coins the press must change nothing; the same key with 1000 coins then adds one
        // squad, which proves that the key was bound all along.
        w.Saved.Progress.Coins.Value = 0;
        w.PressKey(Key.B);
        Assert.Equal(before, w.Squads.squads.Count);
        w.Saved.Progress.Coins.Value = 1000;
        w.PressKey(Key.B);
        Assert.Equal(before + 1, w.Squads.squads.Count);

        // The gate is closed for Space and open for Enter, so one world shows both the refusal and
        // the start of the attack.
        FightButtonGate.SetCanFight(false);
        w.PressKey(Key.Space);
        Assert.True(GameC.Instance!.IsPlanning);
        FightButtonGate.SetCanFight(true);
        w.PressKey(Key.Enter);
        Assert.True(GameC.Instance!.IsAttack);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.B)]
    public void The_level_keys_do_nothing_while_the_cover_of_a_restart_comes_down(Key key)
    {
        // The buttons under the cover take no taps; their keys must not reach them either (a fight started on
        // the level that is being reloaded, a purchase that the reload then shows).
        using var w = new PlanningWorld();
        // Enough coins to buy, so that an unchanged squad count for B comes from the restart and
        // not from an empty purse.
        w.Saved.Progress.Coins.Value = 1000;
        var before = w.Squads.squads.Count;
        GameC.Instance!.RestartLevel();
        w.Host.Step();
        w.PressKey(key);
        Assert.True(GameC.Instance!.IsPlanning);
        Assert.Equal(before, w.Squads.squads.Count);
        Assert.Equal(1000, w.Saved.Progress.Coins.Value);
    }

    [Fact]
    public void Space_on_an_end_screen_presses_its_button_and_does_not_start_the_next_fight_in_the_same_frame()
    {
        using var w = new PlanningWorld();
        var win = (WinUI)MenuUI.Instance!.WinUI!;
        w.Scene.StartAttack();
        Combat.CombatWorld.StrikeDownTheWave(w);
        Assert.True(w.StepUntil(() => win.IsShown, 400));
        // The key is held down over a single step, so the asserts see the very frame that handles
        // it: the wave has moved on to 2, yet the same press has not started an attack.
        w.Host.KeyDown(Key.Space);
        w.Host.Step();
        Assert.Equal(2, w.Saved.Progress.Wave.Value);
        Assert.True(GameC.Instance!.IsPlanning);
        // Letting the key go must not start the fight either.
        w.Host.KeyUp(Key.Space);
        w.Host.Step();
        Assert.True(GameC.Instance!.IsPlanning);
    }

    [Fact]
    public void P_Escape_F_and_H_pause_open_the_menu_speed_up_attacks_and_show_help_and_none_acts_while_a_text_field_has_the_keyboard()
    {
        using var w = new PlanningWorld();
        var play = PlayControl.Instance!;
        var menu = MenuUI.Instance!;
        w.PressKey(Key.P);
        Assert.True(play.IsPaused);
        w.PressKey(Key.P);
        Assert.False(play.IsPaused);
        w.PressKey(Key.Escape);
        Assert.True(menu.pauseMenuUI!.IsOpen);
        Assert.True(play.IsPaused);
        w.PressKey(Key.Escape);
        Assert.False(menu.pauseMenuUI.IsOpen);
        Assert.False(play.IsPaused);
        // Settings opened from the pause menu: Esc closes the settings only, a second Esc the menu.
        w.PressKey(Key.Escape);
        menu.pauseMenuUI.OpenSettings();
        Assert.True(menu.settingsUI!.IsOpened);
        w.PressKey(Key.Escape);
        Assert.False(menu.settingsUI.IsOpened);
        Assert.True(menu.pauseMenuUI.IsOpen, "Esc in the settings closed the pause menu too");
        Assert.True(play.IsPaused);
        w.PressKey(Key.Escape);
        Assert.False(menu.pauseMenuUI.IsOpen);
        Assert.False(play.IsPaused);
        w.PressKey(Key.F1);
        Assert.True(menu.helpOverlayUI!.IsOpen);
        w.PressKey(Key.Escape);
        Assert.False(menu.helpOverlayUI.IsOpen);
        Assert.False(menu.pauseMenuUI.IsOpen);

        // In planning F leaves the speed at 1; only once the attack runs does it become 2.
        w.PressKey(Key.F);
        Assert.Equal(1, play.Speed);
        w.Scene.StartAttack();
        w.PressKey(Key.F);
        Assert.Equal(2, play.Speed);

        var field = new SceneObject(w.Game, "Name Field", menu.levelUI!.Transform);
        field.AddComponent<UiRect>();
        var input = field.AddComponent<UiInputField>();
        UiSystem.Of(w.Game).SetFocus(input);
        w.Host.Step();
        // The checks below expect nothing to happen, so the focus is confirmed first; without it P
        // would pause the game.
        Assert.Same(input, UiSystem.Of(w.Game).Focused);
        w.PressKey(Key.P);
        w.PressKey(Key.F);
        w.PressKey(Key.Escape);
        Assert.False(play.IsPaused);
        Assert.Equal(2, play.Speed);
        Assert.False(menu.pauseMenuUI.IsOpen);
    }
}
