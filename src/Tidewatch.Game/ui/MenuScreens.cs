using System.Numerics;
using Quenth.UI;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;
using GameFlow;

namespace UI;

/// <summary>The texts the screens take from the game's content; every format holds its placeholders.</summary>
public sealed record ScreenTexts(string ScoreFormat = "+{0} <sprite name=coin>", string LevelFormat = "Island {0}", string WaveFormat = "Wave {0}/{1}");

/// <summary>
/// Builds the main scene's screens from their layout files (content/ui/hud, win, lose, settings, pause, help)
/// and hands them to the menu root: the HUD (labels, restart, coins with their pulse, the level strip, the
/// pause, speed, settings and help buttons), the win screen with the wave's coins and the lose screen with the
/// wave's coins and a restart, the settings panel, the pause menu and the help overlay; the keys and the play
/// control come with them.
/// </summary>
public static class MenuScreens
{
    public const string Hud = "hud";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Settings = "settings";
    public const string Pause = "pause";
    public const string Help = "help";
    public const string Keys = "keys";

    public static void Build(Game game, MenuUI menu, ScreenTexts? texts = null)
    {
        texts ??= new ScreenTexts();
        ButtonFaces.Ensure(game);
        if (PlayControl.Instance == null) new SceneObject(game, "Play Control").AddComponent<PlayControl>();
        var sprites = UiSystem.Of(game).Sprites;
        // The screens reflow down to 640 by 360 canvas units (ScreenReflow): 200 % on a 1280 by 720 picture.
        UiSystem.Of(game).MinimumCanvasUnits = new System.Numerics.Vector2(640f, 360f);

        var hud = UiLayoutLoader.Load(game, Hud, menu.Transform);
        var level = hud.Root.SceneObject.AddComponent<LevelUI>(l =>
        {
            l.content = hud.Get<UiRect>("Content").SceneObject;
            l.levelText = hud.Get<UiText>("Content/Labels/Island");
            l.waveText = hud.Get<UiText>("Content/Labels/Wave");
            l.levelFormat = texts.LevelFormat;
            l.waveFormat = texts.WaveFormat;
            l.restartButton = hud.Get<UiButton>("Content/Buttons/Restart");
        });
        var coins = hud.Get<UiRect>("Content/Coins").SceneObject.AddComponent<CoinsUI>(c =>
        {
            c.coinsText = hud.Get<UiText>("Content/Coins/Amount");
            c.icon = hud.Get<UiRect>("Content/Coins/Icon");
        });
        hud.Get<UiRect>("Content/Coins").SceneObject.AddComponent<CoinsPulseUI>(p => p.pulseObjects = [hud.Get<UiRect>("Content/Coins/Icon").Transform]);
        var strip = hud.Get<UiRect>("Content/Strip");
        var common = sprites.Find("circle");
        var star = sprites.Find("star");
        var starSlot = sprites.Find("star_empty");
        strip.SceneObject.AddComponent<LevelsProgressUI>(s =>
        {
            s.commonWidth = 50f;
            s.lastWidth = 62f;
            // Raised a little, so the stars' rows below the markers stay inside the strip.
            s.markerY = -10f;
            s.commonLevelTemplate = parent => Marker(game, parent, 30f, common, common, common, new Color(0.45f, 0.42f, 0.38f, 1f), new Color(1f, 0.85f, 0.3f, 1f), new Color(0.36f, 0.75f, 0.29f, 1f), star, starSlot);
            s.lastLevelTemplate = parent => Marker(game, parent, 40f, star, star, star, new Color(0.45f, 0.42f, 0.38f, 1f), Color.White, new Color(0.36f, 0.75f, 0.29f, 1f), star, starSlot);
        });

        var win = UiLayoutLoader.Load(game, Win, menu.Transform);
        var winScreen = win.Root.SceneObject.AddComponent<GetRewardWinUI>(w =>
        {
            EndScreen(win, w);
            w.continueButton = win.Get<UiButton>("Content/Panel/Button");
            w.score = Score(win, texts.ScoreFormat);
            w.badge = win.Get<UiRect>("Content/Panel/Badge").SceneObject;
            Shine(game, w.badge);
            w.titleText = win.Get<UiText>("Content/Panel/Title");
            w.stars = WinStars(win, w, star, starSlot);
            w.starReasons = win.Get<UiRect>("Content/Panel/StarReasons");
            w.panel = win.Get<UiRect>("Content/Panel");
            w.belowReasons = [win.Get<UiRect>("Content/Panel/Detail"), win.Get<UiRect>("Content/Panel/Score")];
        });
        var lose = UiLayoutLoader.Load(game, Lose, menu.Transform);
        var loseScreen = lose.Root.SceneObject.AddComponent<GetX3RewardLoseUI>(l =>
        {
            EndScreen(lose, l);
            l.restartButton = lose.Get<UiButton>("Content/Panel/Button");
            l.detail = lose.Get<UiText>("Content/Panel/Detail");
            l.score = Score(lose, texts.ScoreFormat);
        });

        var settingsLayout = UiLayoutLoader.Load(game, Settings, menu.Transform);
        var settings = settingsLayout.Root.SceneObject.AddComponent<SettingsUI>(s =>
        {
            s.soundOn = sprites.Find("sound_on");
            s.soundOff = sprites.Find("sound_off");
            s.vibrationOn = sprites.Find("vibration_on");
            s.vibrationOff = sprites.Find("vibration_off");
            s.background = settingsLayout.Get<UiImage>("Background");
            s.soundButton = settingsLayout.Get<UiButton>("Background/Sound");
            s.vibrationButton = settingsLayout.Get<UiButton>("Background/Vibration");
            s.sound = settingsLayout.Get<UiImage>("Background/Sound/Icon");
            s.vibration = settingsLayout.Get<UiImage>("Background/Vibration/Icon");
            s.settings = hud.Get<UiImage>("Content/Buttons/Settings");
            s.panelGroup = settingsLayout.Get<UiRect>("Background").SceneObject.AddComponent<CanvasGroup>();
            s.masterSlider = settingsLayout.Get<UiSlider>("Background/Master/Slider");
            s.musicSlider = settingsLayout.Get<UiSlider>("Background/Music/Slider");
            s.effectsSlider = settingsLayout.Get<UiSlider>("Background/Effects/Slider");
            s.uiScaleSlider = settingsLayout.Get<UiSlider>("Background/UiScale/Slider");
            s.masterValue = settingsLayout.Get<UiText>("Background/Master/Value");
            s.musicValue = settingsLayout.Get<UiText>("Background/Music/Value");
            s.effectsValue = settingsLayout.Get<UiText>("Background/Effects/Value");
            s.uiScaleValue = settingsLayout.Get<UiText>("Background/UiScale/Value");
            s.fullscreenToggle = settingsLayout.Get<UiToggle>("Background/Fullscreen");
            s.vsyncToggle = settingsLayout.Get<UiToggle>("Background/VSync");
            s.shadowsToggle = settingsLayout.Get<UiToggle>("Background/Shadows");
            s.reduceMotionToggle = settingsLayout.Get<UiToggle>("Background/ReduceMotion");
            s.flashingToggle = settingsLayout.Get<UiToggle>("Background/Flashing");
            s.coloursButton = settingsLayout.Get<UiButton>("Background/Colours");
            s.coloursLabel = settingsLayout.Get<UiText>("Background/Colours/Label");
            s.keysButton = settingsLayout.Get<UiButton>("Background/Keys");
            s.closeButton = settingsLayout.Get<UiButton>("Background/Close");
        });
        // The full-screen switch names the player's key for it.
        var fullscreenLabel = settingsLayout.Get<UiText>("Background/Fullscreen/Label");
        fullscreenLabel.SceneObject.AddComponent<KeyCaption>(c => (c.label, c.action, c.format) = (fullscreenLabel, GameAction.Fullscreen, "Full screen ({0})"));
        // The interface-size slider runs from 100 to 200 percent.
        var scale = settings.uiScaleSlider!;
        scale.MinValue = 100f;
        scale.MaxValue = 200f;
        scale.WholeNumbers = true;

        var pauseLayout = UiLayoutLoader.Load(game, Pause, menu.Transform);
        var pause = pauseLayout.Root.SceneObject.AddComponent<PauseMenuUI>(p =>
        {
            p.content = pauseLayout.Get<UiRect>("Content").SceneObject;
            p.hideOnInit = true;
            p.fadeTime = 0.2f;
            p.resumeButton = pauseLayout.Get<UiButton>("Content/Panel/Resume");
            p.restartButton = pauseLayout.Get<UiButton>("Content/Panel/Restart");
            p.settingsButton = pauseLayout.Get<UiButton>("Content/Panel/Settings");
            p.quitButton = pauseLayout.Get<UiButton>("Content/Panel/Quit");
            p.settingsUI = settings;
        });
        var helpLayout = UiLayoutLoader.Load(game, Help, menu.Transform);
        helpLayout.Root.SceneObject.AddComponent<CanvasGroup>();
        var help = helpLayout.Root.SceneObject.AddComponent<HelpOverlayUI>(h =>
        {
            h.content = helpLayout.Get<UiRect>("Content").SceneObject;
            h.hideOnInit = true;
            h.fadeTime = 0.15f;
            h.keysText = helpLayout.Get<UiText>("Content/Panel/Keys");
            h.actionsText = helpLayout.Get<UiText>("Content/Panel/Actions");
            h.spellsText = helpLayout.Get<UiText>("Content/Panel/Spells");
            h.closeButton = helpLayout.Get<UiButton>("Content/Panel/Close");
        });

        var keysLayout = UiLayoutLoader.Load(game, Keys, menu.Transform);
        keysLayout.Root.SceneObject.AddComponent<CanvasGroup>();
        var keysRows = keysLayout.Get<UiRect>("Content/Panel/Rows");
        var keysPanel = keysLayout.Root.SceneObject.AddComponent<KeysUI>(k =>
        {
            k.content = keysLayout.Get<UiRect>("Content").SceneObject;
            k.hideOnInit = true;
            k.fadeTime = 0.15f;
            k.message = keysLayout.Get<UiText>("Content/Panel/Message");
            k.resetButton = keysLayout.Get<UiButton>("Content/Panel/Reset");
            k.closeButton = keysLayout.Get<UiButton>("Content/Panel/Close");
            // The layout's row is the model of every action's row.
            for (var i = 0; i < KeyBindings.Actions.Length; i++)
            {
                var row = i == 0 ? keysLayout.Get<UiRect>("Content/Panel/Rows/Row") : keysLayout.BuildCopy("Content/Panel/Rows/Row", keysRows.Transform);
                var action = KeyBindings.Actions[i].Action;
                row.Transform.Find("Action")!.SceneObject.GetComponent<UiText>()!.Text = KeyBindings.Does(action);
                var key = row.Transform.Find("Key")!;
                k.rows.Add((action, key.SceneObject.GetComponent<UiButton>()!, key.Find("Label")!.SceneObject.GetComponent<UiText>()!));
            }
        });
        settings.keysButton?.OnClick.AddListener(keysPanel.Open);

        hud.Root.SceneObject.AddComponent<HudButtons>(b =>
        {
            b.pauseButton = hud.Get<UiButton>("Content/Buttons/Pause");
            b.pauseLabel = hud.Get<UiText>("Content/Buttons/Pause/Label");
            b.resumeIcon = hud.Get<UiImage>("Content/Buttons/Pause/Play");
            b.speedButton = hud.Get<UiButton>("Content/Buttons/Speed");
            b.speedLabel = hud.Get<UiText>("Content/Buttons/Speed/Label");
            b.settingsButton = hud.Get<UiButton>("Content/Buttons/Settings");
            b.helpButton = hud.Get<UiButton>("Content/Buttons/Help");
            b.settingsUI = settings;
            b.helpOverlayUI = help;
        });

        menu.levelUI = level;
        menu.coinsUI = coins;
        menu.winUI = winScreen;
        menu.loseUI = loseScreen;
        menu.settingsUI = settings;
        menu.pauseMenuUI = pause;
        menu.helpOverlayUI = help;
        menu.keysUI = keysPanel;
        hud.Root.SceneObject.AddComponent<ScreenReflow>(r =>
        {
            r.hudRoot = hud.Root;
            r.labels = hud.Get<UiRect>("Content/Labels");
            r.strip = hud.Get<UiRect>("Content/Strip");
            r.coins = hud.Get<UiRect>("Content/Coins");
            r.buttons = hud.Get<UiRect>("Content/Buttons");
            r.windows.Add(settingsLayout.Get<UiRect>("Background"));
            r.windows.Add(keysLayout.Get<UiRect>("Content/Panel"));
            r.windows.Add(helpLayout.Get<UiRect>("Content/Panel"));
            r.windows.Add(pauseLayout.Get<UiRect>("Content/Panel"));
        });
        menu.SceneObject.AddComponent<GameKeys>(k => k.menu = menu);
    }

    /// <summary>
    /// Rays behind a won wave's star that turn slowly all the while the screen shows. The star pops in with the
    /// screen's panels, so the rays and the star are its children: the pop scales both, and the rays' endless turn
    /// is no tween of a popping element (the screen stands still for its button once the pops are over).
    /// </summary>
    private static void Shine(Game game, SceneObject badge)
    {
        if (badge.GetComponent<UiImage>() is not { } star) return;
        var rays = new SceneObject(game, "Rays", badge.Transform);
        rays.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = new Vector2(0.5f, 0.5f);
            r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.SizeDelta = new Vector2(210f, 210f);
        });
        rays.AddComponent<UiImage>(i =>
        {
            i.Sprite = RaysSprite(game);
            i.RaycastTarget = false;
        });
        rays.AddComponent<Looks.UIRoation>(r => r.rotationSpeed = 24f);
        var face = new SceneObject(game, "Star", badge.Transform);
        face.AddComponent<UiRect>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = Vector2.Zero;
        });
        face.AddComponent<UiImage>(i =>
        {
            i.Sprite = star.Sprite;
            i.Color = star.Color;
            i.PreserveAspect = star.PreserveAspect;
            i.RaycastTarget = false;
        });
        star.Enabled = false;
    }

    /// <summary>Twelve soft warm rays fading out from the centre, painted once per game.</summary>
    private static Sprite RaysSprite(Game game)
    {
        const string name = "win_rays";
        const int size = 256;
        var library = UiSystem.Of(game).Sprites;
        if (library.Find(name) is { } found) return found;
        var tex = new Tidewatch.Platform.Rendering.TextureData("ui-rays", size, size);
        const float half = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - half;
                var dy = y + 0.5f - half;
                var d = MathF.Sqrt(dx * dx + dy * dy) / half;
                if (d >= 1f) continue;
                var ray = 0.5f + 0.5f * MathF.Cos(12f * MathF.Atan2(dy, dx));
                ray = ray * ray * (3f - 2f * ray);
                var fade = MathF.Pow(1f - d, 1.5f);
                var a = Math.Clamp(ray * fade + fade * 0.15f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 0.93f, 0.62f, a));
            }
        }
        tex.MarkChanged();
        var sprite = new Sprite(name, tex, new UiRectangle(0, 0, size, size));
        library.Add(sprite);
        return sprite;
    }

    private static void EndScreen(UiLayout layout, BaseEndScreenUI screen)
    {
        screen.content = layout.Get<UiRect>("Content").SceneObject;
        screen.hideOnInit = true;
        screen.panels.Add(new UIElementAppearData { elementTransform = layout.Get<UiRect>("Content/Panel").Transform, startValue = 0.6f, appearElementDelay = 0.05f, appearElementTime = 0.35f, appearElementEase = Ease.OutBack });
        screen.panels.Add(new UIElementAppearData { elementTransform = layout.Get<UiRect>("Content/Panel/Badge").Transform, appearElementDelay = 0.15f });
        screen.panels.Add(new UIElementAppearData { elementTransform = layout.Get<UiRect>("Content/Panel/Button").Transform, appearElementDelay = 0.2f, appearElementEase = Ease.OutBack });
    }

    /// <summary>The win screen's row of three stars; they pop in one after another after the panel.</summary>
    private static StarsUI WinStars(UiLayout layout, WinUI screen, Sprite? star, Sprite? slot)
    {
        var row = layout.Get<UiRect>("Content/Panel/Stars").SceneObject.AddComponent<StarsUI>(s =>
        {
            s.starIcon = star;
            s.starBackgroundIcon = slot;
        });
        var delay = 0.12f;
        foreach (var name in WinStarNames)
        {
            var image = layout.Get<UiImage>($"Content/Panel/Stars/{name}");
            row.stars.Add(image);
            screen.panels.Add(new UIElementAppearData { elementTransform = image.Transform, appearElementDelay = delay, appearElementTime = 0.35f, appearElementEase = Ease.OutBack });
            delay = 0.18f;
        }
        return row;
    }

    /// <summary>The stars of the win screen's row, left to right, under Content/Panel/Stars.</summary>
    public static readonly string[] WinStarNames = ["One", "Two", "Three"];

    private static UILevelScore Score(UiLayout layout, string format)
    {
        if (!UILevelScore.HasPlaceholder(format)) throw new ContentException("game/game.json", "$.scoreFormat", $"\"{format}\" has no {{0}} for the coins");
        return layout.Get<UiRect>("Content/Panel/Score").SceneObject.AddComponent<UILevelScore>(s =>
        {
            s.scoreText = layout.Get<UiText>("Content/Panel/Score/Amount");
            s.scoreImage = layout.Get<UiRect>("Content/Panel/Score").Transform;
            s.scoreTextFormat = format;
        });
    }

    private static LevelInProgressBarUI Marker(Game game, Transform parent, float size, Sprite? inactive, Sprite? active, Sprite? completed, Color inactiveTint, Color activeTint, Color completedTint, Sprite? star, Sprite? starSlot)
    {
        var o = new SceneObject(game, "Marker", parent);
        var rect = o.AddComponent<UiRect>();
        rect.SizeDelta = new System.Numerics.Vector2(size, size);
        var iconObject = new SceneObject(game, "Icon", o.Transform);
        var iconRect = iconObject.AddComponent<UiRect>();
        iconRect.AnchorMin = System.Numerics.Vector2.Zero;
        iconRect.AnchorMax = System.Numerics.Vector2.One;
        iconRect.SizeDelta = System.Numerics.Vector2.Zero;
        var icon = iconObject.AddComponent<UiImage>(i => { i.RaycastTarget = false; i.PreserveAspect = true; });
        return o.AddComponent<LevelInProgressBarUI>(m =>
        {
            m.icon = icon;
            m.inactiveSprite = inactive;
            m.activeSprite = active;
            m.completedSprite = completed;
            m.startScale = iconObject.Transform.LocalScale;
            m.tints = [inactiveTint, activeTint, completedTint];
            m.stars = MarkerStars(game, o.Transform, star, starSlot);
        });
    }

    /// <summary>
    /// Three stars just below a marker, hidden until the island has stars: large enough to read, side by side,
    /// and clear of the marker (the block's larger last marker too, whose lowest points end above the row), so a
    /// row stays narrower than the step between markers and the rows of neighbouring islands keep a gap. Every
    /// row sits the same way below its marker's centre.
    /// </summary>
    private static StarsUI MarkerStars(Game game, Transform marker, Sprite? star, Sprite? slot)
    {
        const float Star = 20f;
        const float Step = 16f;
        const float BelowCentre = 26f;
        var o = new SceneObject(game, "Stars", marker);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.SizeDelta = new System.Numerics.Vector2(Star + Step * 2f, Star);
        rect.AnchoredPosition = new System.Numerics.Vector2(0f, BelowCentre);
        var row = o.AddComponent<StarsUI>(s =>
        {
            s.starIcon = star;
            s.starBackgroundIcon = slot;
        });
        for (var i = 0; i < 3; i++)
        {
            var so = new SceneObject(game, "Star", o.Transform);
            var r = so.AddComponent<UiRect>();
            r.AnchorMin = r.AnchorMax = new System.Numerics.Vector2(0f, 0.5f);
            r.SizeDelta = new System.Numerics.Vector2(Star, Star);
            r.AnchoredPosition = new System.Numerics.Vector2(Star / 2f + Step * i, 0f);
            row.stars.Add(so.AddComponent<UiImage>(img => { img.RaycastTarget = false; img.PreserveAspect = true; img.Sprite = slot; }));
        }
        o.SetActive(false);
        return row;
    }
}
