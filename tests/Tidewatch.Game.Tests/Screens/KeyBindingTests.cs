using Tidewatch.Game.Tests.Planning;
using Tidewatch.Platform.Input;
using UI;
using GameFlow;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>
/// Keys the player chooses: the keys panel takes a new key for an action (Esc keeps the old one, a key another
/// action has is refused with the reason), the key acts at once and the old one no longer does, the choice is kept
/// in prefs.json, the help shows the player's keys, and a hand-edited prefs.json that names no key or a taken key
/// leaves the default.
/// </summary>
public class KeyBindingTests
{
    [Fact]
    public void A_key_chosen_in_the_keys_panel_acts_at_once_the_old_one_does_not_and_the_choice_is_kept()
    {
        using var data = new Tidewatch.Game.Tests.Save.TempDir();
        using (var w = new PlanningWorld(data))
        {
            var panel = MenuUI.Instance!.keysUI!;
            panel.Open();
            w.Host.Step();
            panel.Capture(GameAction.Buy);
            // Waiting for the key, the key acts on nothing else: P chosen for Buy neither pauses nor buys.
            w.PressKey(Key.P);
            Assert.Contains("is already the key of \"pause or resume\"", panel.message!.Text);
            Assert.False(PlayControl.Instance!.IsPaused);
            panel.Capture(GameAction.Buy);
            w.PressKey(Key.Escape);
            Assert.True(panel.IsOpen, "Esc while waiting keeps the old key and leaves the panel open");
            Assert.Equal("B", KeyBindings.Of(w.Game).Names(GameAction.Buy));
            panel.Capture(GameAction.Buy);
            w.PressKey(Key.N);
            Assert.Equal("\"buy a squad (planning)\" is now N.", panel.message!.Text);
            Assert.Equal("N", panel.rows.Single(r => r.Action == GameAction.Buy).Key.Text);
            panel.Close();
            w.Host.StepFrames(20);

            w.Saved.Progress.Coins.Value = 1000;
            var before = w.Squads.squads.Count;
            w.PressKey(Key.B);
            Assert.Equal(before, w.Squads.squads.Count);
            w.PressKey(Key.N);
            Assert.Equal(before + 1, w.Squads.squads.Count);

            var help = MenuUI.Instance!.helpOverlayUI!;
            help.Open();
            Assert.StartsWith("N\n", help.keysText!.Text);
            Assert.StartsWith("buy a squad (planning)\n", help.actionsText!.Text);
        }
        using (var again = new PlanningWorld(data))
        {
            Assert.Equal("N", KeyBindings.Of(again.Game).Names(GameAction.Buy));
            KeyBindings.Of(again.Game).ResetToDefaults();
            Assert.Equal("B", KeyBindings.Of(again.Game).Names(GameAction.Buy));
        }
    }

    [Fact]
    public void Captions_that_name_a_key_follow_the_players_choice()
    {
        using var w = new PlanningWorld();
        var menu = MenuUI.Instance!;
        var label = menu.settingsUI!.fullscreenToggle!.Transform.Find("Label")!.SceneObject.GetComponent<Tidewatch.Platform.UI.UiText>()!;
        Assert.Equal("Full screen (F11)", label.Text);
        Assert.Null(KeyBindings.Of(w.Game).Rebind(GameAction.Fullscreen, Key.F10));
        // A caption writes itself while it is shown: here once the settings panel is open.
        menu.settingsUI.Open();
        w.Host.StepFrames(30);
        Assert.Equal("Full screen (F10)", label.Text);
    }

    [Theory]
    [InlineData(GameAction.Fight, Key.B, "B is already the key of \"buy a squad (planning)\"")]
    [InlineData(GameAction.Help, Key.Backquote, "Backquote opens the developer console")]
    [InlineData(GameAction.Menu, Key.None, "that is not a key the game reads")]
    public void A_key_no_action_can_take_is_refused_and_nothing_changes(GameAction action, Key key, string reason)
    {
        using var w = new PlanningWorld();
        var keys = KeyBindings.Of(w.Game);
        var before = keys.Names(action);
        Assert.Equal(reason, keys.Rebind(action, key));
        Assert.Equal(before, keys.Names(action));
    }

    [Fact]
    public void A_hand_edited_key_that_names_no_key_or_a_taken_one_is_read_as_the_default_with_a_warning()
    {
        using var data = new Tidewatch.Game.Tests.Save.TempDir();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), $$"""{ "ints": { "keys.buy": 9999, "keys.speed": {{(int)Key.B}}, "keys.pause": {{(int)Key.Q}} } }""");
        using var w = new PlanningWorld(data);
        var keys = KeyBindings.Of(w.Game);
        Assert.Equal("B", keys.Names(GameAction.Buy));
        Assert.Equal("Q", keys.Names(GameAction.Pause));
        Assert.Equal("F", keys.Names(GameAction.Speed));
        var warnings = w.Host.LogLines.Entries.Where(e => e.Message.StartsWith("prefs.json: keys.", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_spell_the_spells_file_adds_gets_its_own_key_and_the_keys_an_older_prefs_file_kept_stay_with_their_buttons()
    {
        using var folder = new TempFolder("keys");
        var content = TestContent.FullCopy(folder);
        Spells.SpellWorld.AddSpell(content, "meteor", """{ "base": "fireball", "title": "Meteor", "key": "Digit4" }""");
        using var data = new Tidewatch.Game.Tests.Save.TempDir();
        // Written before the fourth spell: the arrows on Q, and the meteor's key already given to buying.
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), $$"""{ "ints": { "keys.spell2": {{(int)Key.Q}}, "keys.buy": {{(int)Key.Digit4}} } }""");
        var meteor = KeyBindings.SpellAction(3);
        using (var w = new PlanningWorld(data, content))
        {
            var keys = KeyBindings.Of(w.Game);
            Assert.Equal(["1", "Q", "3", "no key"], Enumerable.Range(0, 4).Select(i => keys.Names(KeyBindings.SpellAction(i))));
            Assert.Equal("4", keys.Names(GameAction.Buy));
            Assert.Single(w.Host.LogLines.Entries, e => e.Message.Contains("\"Meteor (attack)\"", StringComparison.Ordinal));
            // The keys panel lists the new spell's row, and a key given to it there is kept under its place.
            Assert.Contains(MenuUI.Instance!.keysUI!.rows, r => r.Action == meteor);
            Assert.Null(keys.Rebind(meteor, Key.M));
        }
        using (var again = new PlanningWorld(data, content))
        {
            var keys = KeyBindings.Of(again.Game);
            Assert.Equal(("M", "Q"), (keys.Names(meteor), keys.Names(KeyBindings.SpellAction(1))));
            Assert.Equal("Meteor (attack)", keys.Does(meteor));
        }
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")))!;
        Assert.Equal((int)Key.M, (int)prefs["ints"]!["keys.spell4"]!);
    }
}
