/*
 * Connects the settings panel's controls to two stores: the saved record holds the sound and
 * vibration switches, PlayerPrefs the other settings. Init binds the controls on the first frame
 * and applies the stored values; after that a slider, toggle or palette change goes through a
 * PlayerPrefs setter and then Apply, in that order, since Apply reads what the setter left. Open
 * and Close both go through OnClickOnSettings, which flips IsOpened and starts the OpenClose
 * routine. The fade field holds that routine, so a new fade can stop the last one before both
 * write the alpha.
 */
using System.Collections;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>
/// The settings panel: the sound and vibration switches of the saved record, and the player's other settings
/// (volumes, full screen, v-sync, shadows, interface size) kept in prefs.json. Opens and closes with a 0.2 s fade
/// on the interface's clock, so it works while the world is paused. Closed, the panel is switched off so that
/// its invisible backdrop catches no clicks.
/// </summary>
public sealed class SettingsUI : Component
{
    public const float FadeSeconds = 0.2f;

    public bool showSoundIcon = true;
    public bool showVibroIcon = true;
    public Sprite? soundOn;
    public Sprite? soundOff;
    public Sprite? vibrationOn;
    public Sprite? vibrationOff;
    public UiButton? soundButton;
    public UiButton? vibrationButton;

    /// <summary>The settings button that opens and closes the panel (the HUD's).</summary>
    public UiImage? settings;

    public UiImage? sound;
    public UiImage? vibration;
    public UiImage? background;

    /// <summary>The rest of the panel, faded with it.</summary>
    public CanvasGroup? panelGroup;

    public UiSlider? masterSlider;
    public UiSlider? musicSlider;
    public UiSlider? effectsSlider;
    public UiSlider? uiScaleSlider;
    public UiText? masterValue;
    public UiText? musicValue;
    public UiText? effectsValue;
    public UiText? uiScaleValue;
    public UiToggle? fullscreenToggle;
    public UiToggle? vsyncToggle;
    public UiToggle? shadowsToggle;
    public UiToggle? reduceMotionToggle;
    public UiToggle? flashingToggle;

    /// <summary>Steps through the colour-vision palettes; its label names the one in use.</summary>
    public UiButton? coloursButton;
    public UiText? coloursLabel;

    /// <summary>Opens the list of the game's keys, where each can be given another.</summary>
    public UiButton? keysButton;
    public UiButton? closeButton;

    /// <summary>
    /// An instance assigned before the first frame is kept; otherwise Init makes one, which reads
    /// the stored values.
    /// </summary>
    public PlayerPrefs? prefs;

    public bool IsOpened { get; private set; }

    private Routine? fade;
    /// <summary>
    /// The graphics faded one by one, filled by Init; a slot stays null when its control is
    /// missing, and SetAlpha skips it.
    /// </summary>
    private readonly UiGraphic?[] faded = new UiGraphic?[5];

    /// <summary>Raised after the panel opened or closed.</summary>
    public event Action<bool>? OnOpenedChanged;

    protected override void FirstFrame() => Init();

    public void Init()
    {
        prefs ??= new PlayerPrefs(Game);
        faded[0] = background;
        faded[1] = sound;
        faded[2] = vibration;
        faded[3] = soundButton?.TargetGraphic ?? soundButton?.GetComponent<UiImage>();
        faded[4] = vibrationButton?.TargetGraphic ?? vibrationButton?.GetComponent<UiImage>();
        soundButton?.OnClick.AddListener(OnSoundClick);
        vibrationButton?.OnClick.AddListener(OnVibrationClick);
        closeButton?.OnClick.AddListener(Close);
        Bind(masterSlider, masterValue, prefs.MasterPercent, v => prefs.SetMaster(v));
        Bind(musicSlider, musicValue, prefs.MusicPercent, v => prefs.SetMusic(v));
        Bind(effectsSlider, effectsValue, prefs.EffectsPercent, v => prefs.SetEffects(v));
        Bind(uiScaleSlider, uiScaleValue, prefs.UiScalePercent, v => prefs.SetUiScale(v));
        BindToggle(fullscreenToggle, v => prefs.SetFullscreen(v));
        BindToggle(vsyncToggle, v => prefs.SetVSync(v));
        BindToggle(shadowsToggle, v => prefs.SetShadows(v));
        BindToggle(reduceMotionToggle, v => prefs.SetReduceMotion(v));
        BindToggle(flashingToggle, v => prefs.SetFlashingEffects(v));
        coloursButton?.OnClick.AddListener(NextColours);
        // Without a saved record both switches count as on; the default value of s is then never
        // read, because the test before it already decides.
        var s = SaveLoadSystem.HasData ? SLS.Data.Settings : default;
        // Besides setting the icon, this call runs PlayerPrefs.Apply, which is how the stored
        // volumes, interface size and window choices take effect at the start.
        EnableSound(!SaveLoadSystem.HasData || s.SoundEnabled.Value);
        EnableVibration(!SaveLoadSystem.HasData || s.VibrationEnabled.Value);
        SetAlpha(0f);
        if (background != null) background.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shows the stored percent on a slider and its label, then stores and applies each later
    /// change. The starting value is set without notifying, so filling in the panel writes nothing
    /// to the preferences.
    /// </summary>
    private void Bind(UiSlider? slider, UiText? label, int percent, Action<int> store)
    {
        if (slider == null) return;
        slider.SetValueWithoutNotify(Normalised(slider, percent));
        label?.SetFormatted("{0}%", percent);
        slider.OnValueChanged.AddListener(v =>
        {
            var p = Percent(slider, v);
            store(p);
            label?.SetFormatted("{0}%", p);
            prefs!.Apply();
        });
    }

    /// <summary>
    /// A slider whose maximum is above 1.5 works in percent, any other in fractions: 70 percent is
    /// 70 on a slider up to 100 and 0.7 on one up to 1. Percent must use the same limit to turn the
    /// value back.
    /// </summary>
    private static float Normalised(UiSlider s, int percent) => s.MaxValue > 1.5f ? percent : percent / 100f;

    /// <summary>
    /// Rounds to a whole percent, halves to the even number: 0.625 on a slider up to 1 gives 62.5
    /// and so 62.
    /// </summary>
    private static int Percent(UiSlider s, float v) => (int)MathF.Round(s.MaxValue > 1.5f ? v : v * 100f);

    /// <summary>
    /// Only listens for changes; the toggle's shown state comes from RefreshControls at each
    /// opening.
    /// </summary>
    private void BindToggle(UiToggle? toggle, Action<bool> store)
    {
        toggle?.OnValueChanged.AddListener(v =>
        {
            store(v);
            prefs!.Apply();
        });
    }

    /// <summary>Shows the current values on the panel's controls (the window may have changed full screen itself).</summary>
    private void RefreshControls()
    {
        if (prefs == null) return;
        var window = Game.Backend as IWindowControl;
        // The player's choice comes first, then the window's state, then a fixed value when the
        // backend is no window. Setting it without notifying matters: a notification would store
        // the shown state as a choice the player never made.
        fullscreenToggle?.SetIsOnWithoutNotify(prefs.Fullscreen ?? window?.Fullscreen ?? false);
        vsyncToggle?.SetIsOnWithoutNotify(prefs.VSync ?? window?.VSync ?? true);
        shadowsToggle?.SetIsOnWithoutNotify(prefs.Shadows ?? Tidewatch.Platform.Rendering.RenderWorld.Of(Game).Pipeline.ShadowsShown);
        reduceMotionToggle?.SetIsOnWithoutNotify(prefs.ReduceMotion);
        flashingToggle?.SetIsOnWithoutNotify(prefs.FlashingEffects);
        if (coloursLabel != null) coloursLabel.Text = ColoursText(prefs.ColourVision);
    }

    /// <summary>The colour button's words for a palette.</summary>
    public static string ColoursText(ColourVision vision) => vision switch
    {
        ColourVision.RedGreen => "Colours: red–green",
        ColourVision.BlueYellow => "Colours: blue–yellow",
        _ => "Colours: normal",
    };

    private void NextColours()
    {
        if (prefs == null) return;
        // Steps 0, 1, 2 and back to 0; the 3 is the number of palettes and must agree with
        // ColourNames and the range PlayerPrefs reads.
        prefs.SetColourVision((ColourVision)(((int)prefs.ColourVision + 1) % 3));
        prefs.Apply();
        if (coloursLabel != null) coloursLabel.Text = ColoursText(prefs.ColourVision);
    }

    public void EnableSound(bool on)
    {
        if (SaveLoadSystem.HasData) SLS.Data.Settings.SoundEnabled.Value = on;
        if (sound != null) sound.Sprite = on ? soundOn : soundOff;
        if (prefs != null)
        {
            // Only the switch changes, not the master percent, so turning the sound on again
            // brings back the volume set before.
            prefs.SoundOn = on;
            prefs.Apply();
        }
        Haptics.Selection();
    }

    public void EnableVibration(bool on)
    {
        if (SaveLoadSystem.HasData) SLS.Data.Settings.VibrationEnabled.Value = on;
        if (vibration != null) vibration.Sprite = on ? vibrationOn : vibrationOff;
        Haptics.hapticsOn = on;
        Haptics.Selection();
    }

    /// <summary>
    /// The saved record's switch decides when there is one, else the one in prefs; with neither,
    /// sound counts as on and the click turns it off.
    /// </summary>
    public void OnSoundClick() => EnableSound(!(SaveLoadSystem.HasData ? SLS.Data.Settings.SoundEnabled.Value : prefs?.SoundOn ?? true));

    public void OnVibrationClick() => EnableVibration(!(SaveLoadSystem.HasData ? SLS.Data.Settings.VibrationEnabled.Value : Haptics.hapticsOn));

    /// <summary>Opens a closed panel and closes an open one; a second click during a fade reverses it from its start.</summary>
    public void OnClickOnSettings()
    {
        IsOpened = !IsOpened;
        if (fade != null) StopRoutine(fade);
        fade = StartRoutine(OpenClose(IsOpened));
        Haptics.Selection();
        // Listeners are told as the fade begins, not when it ends.
        OnOpenedChanged?.Invoke(IsOpened);
    }

    public void Open()
    {
        if (!IsOpened) OnClickOnSettings();
    }

    public void Close()
    {
        if (IsOpened) OnClickOnSettings();
    }

    public void ShowSettingsButton() => settings?.SceneObject.SetActive(true);

    public void HideSettingsButton()
    {
        settings?.SceneObject.SetActive(false);
        if (fade != null) StopRoutine(fade);
        fade = StartRoutine(OpenClose(false));
    }

    private IEnumerator OpenClose(bool open)
    {
        if (open)
        {
            // The backdrop must be active before the fade in and stay so until the fade out is
            // over, or the fade would not be seen.
            if (background != null) background.SceneObject.SetActive(true);
            if (showSoundIcon) soundButton?.SceneObject.SetActive(true);
            if (showVibroIcon) vibrationButton?.SceneObject.SetActive(true);
            RefreshControls();
        }
        var t = 0f;
        while (t < FadeSeconds)
        {
            t += Game.Time.InterfaceDeltaTime;
            // After 0.05 s of the 0.2 s the alpha is 0.25 when opening and 0.75 when closing; a
            // long frame can overshoot, which SetAlpha clamps.
            SetAlpha(open ? t / FadeSeconds : 1f - t / FadeSeconds);
            // Leaves in the frame that completes the time, so the closing steps below don't wait
            // for another.
            if (t >= FadeSeconds) break;
            yield return null;
        }
        SetAlpha(open ? 1f : 0f);
        if (!open)
        {
            if (showSoundIcon) soundButton?.SceneObject.SetActive(false);
            if (showVibroIcon) vibrationButton?.SceneObject.SetActive(false);
            if (background != null) background.SceneObject.SetActive(false);
        }
        fade = null;
    }

    private void SetAlpha(float a)
    {
        a = Math.Clamp(a, 0f, 1f);
        foreach (var g in faded)
        {
            if (g != null) g.Alpha = a;
        }
        if (panelGroup != null) panelGroup.Alpha = a;
    }
}
