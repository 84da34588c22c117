using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>
/// The player's settings beyond the saved record's two switches: volumes, full screen, v-sync, shadows and the
/// interface size, kept in the game's key-value store (prefs.json in the data folder) so the save file's format
/// stays as it is. Every change is applied at once and written with the store. A value out of range (a hand-edited
/// file) is brought into range with a warning; a damaged file is moved aside by the store, which starts empty.
/// </summary>
public sealed class PlayerPrefs
{
    public const string MasterKey = "settings.masterVolume";
    public const string MusicKey = "settings.musicVolume";
    public const string EffectsKey = "settings.effectsVolume";
    public const string FullscreenKey = "settings.fullscreen";
    public const string VSyncKey = "settings.vsync";
    public const string ShadowsKey = "settings.shadows";
    public const string UiScaleKey = "settings.uiScale";

    /// <summary>The names the script command "settings NAME VALUE" and the developer tools use.</summary>
    public static readonly string[] Names = ["master", "music", "effects", "fullscreen", "vsync", "shadows", "uiscale", "reducemotion", "flashing", "colours"];

    /// <summary>The colour-vision palettes by the names "settings colours NAME" takes, in the panel's order.</summary>
    public static readonly string[] ColourNames = ["normal", "red-green", "blue-yellow"];

    private readonly Game game;

    public PlayerPrefs(Game game)
    {
        this.game = game;
        MasterPercent = Read(MasterKey, 100, 0, 100);
        MusicPercent = Read(MusicKey, 70, 0, 100);
        EffectsPercent = Read(EffectsKey, 100, 0, 100);
        UiScalePercent = Read(UiScaleKey, 100, 100, 200);
        var prefs = game.Prefs;
        Fullscreen = prefs.HasKey(FullscreenKey) ? Read(FullscreenKey, 0, 0, 1) == 1 : null;
        VSync = prefs.HasKey(VSyncKey) ? Read(VSyncKey, 1, 0, 1) == 1 : null;
        Shadows = prefs.HasKey(ShadowsKey) ? Read(ShadowsKey, 1, 0, 1) == 1 : null;
        ReduceMotion = Read(ComfortOptions.ReduceMotionKey, 0, 0, 1) == 1;
        FlashingEffects = Read(ComfortOptions.FlashingKey, 1, 0, 1) == 1;
        ColourVision = (ColourVision)Read(ComfortOptions.ColourVisionKey, 0, 0, 2);
    }

    /// <summary>No camera shake, screen flashes or coin travel; shorter covers.</summary>
    public bool ReduceMotion { get; private set; }

    /// <summary>Flashes at full strength; off dims the fireball's flash and the hit flashes.</summary>
    public bool FlashingEffects { get; private set; }

    public ColourVision ColourVision { get; private set; }

    public void SetReduceMotion(bool on) => Store(ComfortOptions.ReduceMotionKey, (ReduceMotion = on) ? 1 : 0);

    public void SetFlashingEffects(bool on) => Store(ComfortOptions.FlashingKey, (FlashingEffects = on) ? 1 : 0);

    public void SetColourVision(ColourVision vision) => Store(ComfortOptions.ColourVisionKey, (int)(ColourVision = vision));

    public int MasterPercent { get; private set; }
    public int MusicPercent { get; private set; }
    public int EffectsPercent { get; private set; }
    public int UiScalePercent { get; private set; }

    /// <summary>The player's choices; null until the player made one (the command line or the window decides then).</summary>
    public bool? Fullscreen { get; private set; }

    public bool? VSync { get; private set; }

    /// <summary>Null: the quality preset decides.</summary>
    public bool? Shadows { get; private set; }

    /// <summary>The sound switch of the saved settings; off makes the master volume 0.</summary>
    public bool SoundOn { get; set; } = true;

    private int Read(string key, int fallback, int min, int max)
    {
        var v = game.Prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        var fixedValue = Math.Clamp(v, min, max);
        game.Log.Warning($"prefs.json: {key} = {v} is outside {min} to {max}; using {fixedValue}");
        return fixedValue;
    }

    public void SetMaster(int percent) => Store(MasterKey, MasterPercent = Math.Clamp(percent, 0, 100));
    public void SetMusic(int percent) => Store(MusicKey, MusicPercent = Math.Clamp(percent, 0, 100));
    public void SetEffects(int percent) => Store(EffectsKey, EffectsPercent = Math.Clamp(percent, 0, 100));
    public void SetUiScale(int percent) => Store(UiScaleKey, UiScalePercent = Math.Clamp(percent, 100, 200));

    public void SetFullscreen(bool on)
    {
        Fullscreen = on;
        Store(FullscreenKey, on ? 1 : 0);
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        Store(VSyncKey, on ? 1 : 0);
    }

    public void SetShadows(bool on)
    {
        Shadows = on;
        Store(ShadowsKey, on ? 1 : 0);
    }

    /// <summary>
    /// Sets one setting by its name from <see cref="Names"/> with a text value (a percent, or on/off/1/0);
    /// returns the problem, or null when it was set.
    /// </summary>
    public string? Set(string name, string value)
    {
        if (Problem(name, value) is { } problem) return problem;
        var lower = name.ToLowerInvariant();
        if (lower == "colours")
        {
            SetColourVision((ColourVision)Array.IndexOf(ColourNames, value.ToLowerInvariant()));
        }
        else if (lower is "fullscreen" or "vsync" or "shadows" or "reducemotion" or "flashing")
        {
            var on = Switch(value)!.Value;
            if (lower == "fullscreen") SetFullscreen(on);
            else if (lower == "vsync") SetVSync(on);
            else if (lower == "reducemotion") SetReduceMotion(on);
            else if (lower == "flashing") SetFlashingEffects(on);
            else SetShadows(on);
        }
        else
        {
            var n = Percent(value)!.Value;
            switch (lower)
            {
                case "master": SetMaster(n); break;
                case "music": SetMusic(n); break;
                case "effects": SetEffects(n); break;
                default: SetUiScale(n); break;
            }
        }
        Apply();
        return null;
    }

    /// <summary>Why <see cref="Set"/> would refuse the name and value, or null: a script is checked with it when it is read.</summary>
    public static string? Problem(string name, string value)
    {
        var lower = name.ToLowerInvariant();
        if (!Names.Contains(lower)) return $"settings: no setting named \"{MessageText.Shown(name)}\" (there are: {string.Join(", ", Names)})";
        if (lower == "colours") return ColourNames.Contains(value.ToLowerInvariant()) ? null : $"settings colours: \"{MessageText.Shown(value)}\" is not a palette ({string.Join(", ", ColourNames)})";
        if (lower is "fullscreen" or "vsync" or "shadows" or "reducemotion" or "flashing") return Switch(value) == null ? $"settings {lower}: \"{MessageText.Shown(value)}\" is not on or off" : null;
        if (Percent(value) is not { } n) return $"settings {lower}: \"{MessageText.Shown(value)}\" is not a whole percent";
        var (min, max) = lower == "uiscale" ? (100, 200) : (0, 100);
        return n < min || n > max ? $"settings {lower}: {n} is outside {min} to {max}" : null;
    }

    private static bool? Switch(string value) => value.ToLowerInvariant() switch { "1" or "on" or "true" => true, "0" or "off" or "false" => false, _ => null };

    private static int? Percent(string value) =>
        int.TryParse(value.TrimEnd('%'), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Applies every setting: volumes (0 while the sound switch is off), the interface size, shadows, the window.</summary>
    public void Apply()
    {
        var audio = game.Service<GameAudio>();
        audio.MasterVolume = SoundOn ? MasterPercent / 100f : 0f;
        audio.MusicVolume = MusicPercent / 100f;
        audio.EffectsVolume = EffectsPercent / 100f;
        UiSystem.Of(game).UserScale = UiScalePercent / 100f;
        RenderWorld.Of(game).Pipeline.ShadowsChoice = Shadows;
        var comfort = ComfortOptions.Of(game);
        comfort.ReduceMotion = ReduceMotion;
        comfort.FlashingEffects = FlashingEffects;
        comfort.ColourVision = ColourVision;
        if (game.Backend is IWindowControl window)
        {
            if (Fullscreen is { } f && window.Fullscreen != f) window.Fullscreen = f;
            if (VSync is { } v && window.VSync != v) window.VSync = v;
        }
    }

    /// <summary>After the window switched full screen itself (F11), remember what it shows now.</summary>
    public void NoteWindowFullscreen()
    {
        if (game.Backend is IWindowControl window) SetFullscreen(window.Fullscreen);
    }

    /// <summary>Stores and writes at once, so a choice survives a crash; a write that fails keeps the value for the next save.</summary>
    private void Store(string key, int value)
    {
        game.Prefs.SetInt(key, value);
        try
        {
            game.Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.Warning($"prefs.json could not be written ({e.Message}); the setting is kept for the next save");
        }
    }
}
