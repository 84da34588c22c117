/*
 * Checks the player's settings from the panel and the prefs file through to the sound, the
 * interface scale and the shadows. Most tests start a world on a temporary data folder, some with
 * a prefs file written there beforehand, and read the values from the running services. Percent
 * settings live in the prefs file, while the sound and vibration switches belong to the save file,
 * so a restart has to bring back both. The last test needs no world: it reads a small settings
 * file and expects bad text formats to be refused.
 */
using System.Text.Json;
using Save;
using Tidewatch.Game.Tests.Flow;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using UI;
using VelmorHelpers;
using Builders;
using GameFlow;

namespace Tidewatch.Game.Tests.Screens;

public class SettingsTests
{
    /// <summary>
    /// Looked up again at each use, because a test that starts a second world must get the panel of
    /// that world and not of the disposed one.
    /// </summary>
    private static SettingsUI Panel => MenuUI.Instance!.settingsUI!;

    [Fact]
    public void The_players_settings_are_applied_at_once_and_survive_a_restart_while_the_save_files_record_keeps_only_its_two_switches()
    {
        using var data = new TempDir();
        // This world is disposed at the end of the block, before the next one opens the same
        // folder; together they stand for a restart.
        using (var w = new FlowWorld([3], data: data))
        {
            w.StepUntilLevelReady();
            var prefs = Panel.prefs!;
            // Set returns null when it takes the value and the reason as text when it refuses.
            Assert.Null(prefs.Set("music", "40"));
            Assert.Null(prefs.Set("uiscale", "150"));
            Assert.Null(prefs.Set("shadows", "off"));
            Assert.Null(prefs.Set("effects", "25%"));
            var audio = w.Game.Service<GameAudio>();
            Assert.Equal(0.4f, audio.MusicVolume, 3);
            // The percent sign is optional: "25%" is read as 25 and becomes 0.25.
            Assert.Equal(0.25f, audio.EffectsVolume, 3);
            Assert.Equal(1.5f, UiSystem.Of(w.Game).UserScale, 3);
            Assert.False(RenderWorld.Of(w.Game).Pipeline.ShadowsShown);
            Panel.OnSoundClick();
            Assert.Equal(0f, audio.MasterVolume);
        }
        using var again = new FlowWorld([3], data: data);
        again.StepUntilLevelReady();
        var a = again.Game.Service<GameAudio>();
        Assert.Equal(0.4f, a.MusicVolume, 3);
        Assert.Equal(1.5f, UiSystem.Of(again.Game).UserScale, 3);
        Assert.False(RenderWorld.Of(again.Game).Pipeline.ShadowsShown);
        // The sound switch lives in the save file and keeps the master volume at 0 from start-up on.
        Assert.False(again.Saved.Settings.SoundEnabled.Value);
        Assert.Equal(0f, a.MasterVolume);
        Assert.Same(Panel.soundOff, Panel.sound!.Sprite);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"ints\": {\"settings.musicVolume\": \"loud\"}}")]
    public void A_damaged_prefs_file_is_moved_aside_with_a_warning_and_the_game_starts_on_the_defaults(string damaged)
    {
        using var data = new TempDir();
        // Written before the world exists, so the game meets the damaged file as it starts. The
        // second case is valid JSON with a text where a number belongs, and it is treated as
        // damage too.
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), damaged);
        using (var w = new FlowWorld([3], data: data))
        {
            w.StepUntilLevelReady();
            Assert.Equal(0.7f, w.Game.Service<GameAudio>().MusicVolume, 3);
            Assert.Equal(1f, UiSystem.Of(w.Game).UserScale);
        }
        // Exactly one file may be set aside, and it must keep the damaged text unchanged so that
        // the player's data can still be looked at.
        var aside = Assert.Single(Directory.GetFiles(data.Path, "prefs.json.broken-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "tidewatch.log"));
        Assert.Contains("could not be read", log);
        Assert.Contains(Path.GetFileName(aside), log);
    }

    [Fact]
    public void A_value_out_of_range_in_the_prefs_file_is_brought_into_range_with_a_warning()
    {
        using var data = new TempDir();
        // Both values are whole percents: 900 comes down to the upper limit of 200, a scale of 2,
        // and -3 comes up to 0. Unlike a wrong type, a wrong size does not cost the player the
        // whole file.
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), JsonSerializer.Serialize(new { ints = new Dictionary<string, long> { ["settings.uiScale"] = 900, ["settings.musicVolume"] = -3 } }));
        using var w = new FlowWorld([3], data: data);
        w.StepUntilLevelReady();
        Assert.Equal(2f, UiSystem.Of(w.Game).UserScale, 3);
        Assert.Equal(0f, w.Game.Service<GameAudio>().MusicVolume, 3);
        // The warning must quote the value as it stood in the file, not the corrected one.
        Assert.True(w.Host.LogLines.Contains(Tidewatch.Platform.Logging.LogLevel.Warning, "settings.uiScale = 900"));
    }

    [Theory]
    [InlineData("volume", "50", "no setting named")]
    [InlineData("music", "loud", "not a whole percent")]
    [InlineData("music", "101", "outside 0 to 100")]
    [InlineData("uiscale", "99", "outside 100 to 200")]
    [InlineData("vsync", "maybe", "not on or off")]
    public void A_bad_setting_is_refused_with_its_reason_and_changes_nothing(string name, string value, string problem)
    {
        using var w = new FlowWorld([3]);
        w.StepUntilLevelReady();
        // The play-time counter's save may still be on its way to the file: let it land (Save waits for it).
        w.Game.Prefs.Save();
        // An absent file counts as empty text, so creating one through a refused setting would
        // also show as a change once anything is written to it.
        var before = File.Exists(Path.Combine(w.Data.Path, "prefs.json")) ? File.ReadAllText(Path.Combine(w.Data.Path, "prefs.json")) : "";
        // Had the setting been accepted, Set would return null and this check would fail.
        Assert.Contains(problem, Panel.prefs!.Set(name, value));
        var after = File.Exists(Path.Combine(w.Data.Path, "prefs.json")) ? File.ReadAllText(Path.Combine(w.Data.Path, "prefs.json")) : "";
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_panel_opens_and_closes_in_a_fifth_of_a_second_even_while_paused_and_a_second_click_reverses_it()
    {
        using var w = new FlowWorld([3]);
        w.StepUntilLevelReady();
        PlayControl.Instance!.Pause();
        Panel.OnClickOnSettings();
        // The panel counts as opened from the click on, before the fade has run, and its buttons
        // are already active. The second click relies on this to know which way to turn.
        Assert.True(Panel.IsOpened);
        Assert.True(Panel.soundButton!.SceneObject.ActiveSelf);
        w.StepSeconds(0.25f);
        Assert.Equal(1f, Panel.background!.Alpha);
        Panel.OnClickOnSettings();
        // Two clicks with no frame between them close the panel and open it again, so it ends
        // open; the next click closes it for good.
        Panel.OnClickOnSettings();
        Assert.True(Panel.IsOpened);
        Panel.OnClickOnSettings();
        w.StepSeconds(0.25f);
        Assert.Equal(0f, Panel.background.Alpha);
        Assert.False(Panel.soundButton.SceneObject.ActiveSelf);
        // Closed, the invisible backdrop catches no clicks.
        Assert.False(Panel.background.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Vibration_off_stops_every_haptic_pattern_including_the_switchs_own()
    {
        using var w = new FlowWorld([3]);
        w.StepUntilLevelReady();
        var device = new LoggedHapticDevice(w.Game);
        // The device is shared through a static member. It is replaced before the click so that a
        // pattern played by the switch itself would be counted.
        Haptics.Device = device;
        Panel.OnVibrationClick();
        Assert.False(w.Saved.Settings.VibrationEnabled.Value);
        Assert.Same(Panel.vibrationOff, Panel.vibration!.Sprite);
        Haptics.Success();
        // Zero covers both the click on the switch and the explicit Success call.
        Assert.Equal(0, device.Played);
    }

    [Theory]
    [InlineData("scoreFormat", "F1", "has no {0}")]
    [InlineData("scoreFormat", "", "the format is empty")]
    [InlineData("levelFormat", "Island", "has no {0}")]
    [InlineData("waveFormat", "Wave {0}", "has no {1}")]
    [InlineData("waveFormat", "Wave {0}/{1} }", "not a usable format")]
    public void Content_checking_refuses_a_text_format_without_its_placeholders(string field, string format, string problem)
    {
        using var folder = new TempFolder("content");
        Directory.CreateDirectory(Path.Combine(folder.Path, "game"));
        // The smallest settings that carry the field under test. The indexer adds the bad format
        // under the name given by the table row, and the error must point back to it, for example
        // as "$.scoreFormat".
        var settings = new Dictionary<string, object> { ["levels"] = new[] { "levels/level1.json" }, [field] = format };
        File.WriteAllText(Path.Combine(folder.Path, "game", "game.json"), JsonSerializer.Serialize(settings));
        var e = Assert.Throws<ContentException>(() => GameContent.ReadSettings(folder.Path));
        Assert.Contains(problem, e.Message);
        Assert.Contains("$." + field, e.Message);
    }
}
