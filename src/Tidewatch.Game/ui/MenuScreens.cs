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

    /// <summary>The layouts <see cref="Build"/> builds, each declared beside its screen; the content check reads them.</summary>
    public static IReadOnlyList<ScreenLayout> Layouts =>
    [
        HudLayout.Layout, WinLayout.Layout, LoseLayout.Layout, SettingsLayout.Layout, PauseLayout.Layout, HelpLayout.Layout, KeysLayout.Layout,
    ];

    public static void Build(Game game, MenuUI menu, ScreenTexts? texts = null)
    {
        texts ??= new ScreenTexts();
        ButtonFaces.Ensure(game);
        if (PlayControl.Instance == null) new SceneObject(game, "Play Control").AddComponent<PlayControl>();
        var sprites = UiSystem.Of(game).Sprites;
        // The screens reflow down to 640 by 360 canvas units (ScreenReflow): 200 % on a 1280 by 720 picture.
        UiSystem.Of(game).MinimumCanvasUnits = new System.Numerics.Vector2(640f, 360f);

        var hud = HudLayout.Layout.Load(game, menu.Transform);
        var level = hud.Root.SceneObject.AddComponent<LevelUI>(l =>
        {
            l.content = hud.Get(HudLayout.Content).SceneObject;
            l.levelText = hud.Get(HudLayout.Island);
            l.waveText = hud.Get(HudLayout.Wave);
            l.levelFormat = texts.LevelFormat;
            l.waveFormat = texts.WaveFormat;
            l.restartButton = hud.Get(HudLayout.Restart);
        });
        var coins = hud.Get(HudLayout.Coins).SceneObject.AddComponent<CoinsUI>(c =>
        {
            c.coinsText = hud.Get(HudLayout.CoinsAmount);
            c.icon = hud.Get(HudLayout.CoinsIcon);
        });
        hud.Get(HudLayout.Coins).SceneObject.AddComponent<CoinsPulseUI>(p => p.pulseObjects = [hud.Get(HudLayout.CoinsIcon).Transform]);
        var strip = hud.Get(HudLayout.Strip);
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

        var win = WinLayout.Layout.Load(game, menu.Transform);
        var winScreen = win.Root.SceneObject.AddComponent<GetRewardWinUI>(w =>
        {
            EndScreen(win, WinLayout.End, w);
            w.continueButton = win.Get(WinLayout.End.Button);
            w.score = Score(win, WinLayout.End, texts.ScoreFormat);
            w.badge = win.Get(WinLayout.End.Badge).SceneObject;
            Shine(game, w.badge);
            w.titleText = win.Get(WinLayout.Title);
            w.stars = WinStars(win, w, star, starSlot);
            w.starReasons = win.Get(WinLayout.StarReasons);
            w.panel = win.Get(WinLayout.End.Panel);
            w.belowReasons = [win.Get(WinLayout.Detail), win.Get(WinLayout.End.Score)];
        });
        var lose = LoseLayout.Layout.Load(game, menu.Transform);
        var loseScreen = lose.Root.SceneObject.AddComponent<GetX3RewardLoseUI>(l =>
        {
            EndScreen(lose, LoseLayout.End, l);
            l.restartButton = lose.Get(LoseLayout.End.Button);
            l.detail = lose.Get(LoseLayout.Detail);
            l.score = Score(lose, LoseLayout.End, texts.ScoreFormat);
        });

        var settingsLayout = SettingsLayout.Layout.Load(game, menu.Transform);
        var settings = settingsLayout.Root.SceneObject.AddComponent<SettingsUI>(s =>
        {
            s.soundOn = sprites.Find("sound_on");
            s.soundOff = sprites.Find("sound_off");
            s.vibrationOn = sprites.Find("vibration_on");
            s.vibrationOff = sprites.Find("vibration_off");
            s.background = settingsLayout.Get(SettingsLayout.BackgroundImage);
            s.soundButton = settingsLayout.Get(SettingsLayout.Sound);
            s.vibrationButton = settingsLayout.Get(SettingsLayout.Vibration);
            s.sound = settingsLayout.Get(SettingsLayout.SoundIcon);
            s.vibration = settingsLayout.Get(SettingsLayout.VibrationIcon);
            s.settings = hud.Get(HudLayout.SettingsIcon);
            s.panelGroup = settingsLayout.Get(SettingsLayout.Background).SceneObject.AddComponent<CanvasGroup>();
            s.masterSlider = settingsLayout.Get(SettingsLayout.MasterSlider);
            s.musicSlider = settingsLayout.Get(SettingsLayout.MusicSlider);
            s.effectsSlider = settingsLayout.Get(SettingsLayout.EffectsSlider);
            s.uiScaleSlider = settingsLayout.Get(SettingsLayout.UiScaleSlider);
            s.masterValue = settingsLayout.Get(SettingsLayout.MasterValue);
            s.musicValue = settingsLayout.Get(SettingsLayout.MusicValue);
            s.effectsValue = settingsLayout.Get(SettingsLayout.EffectsValue);
            s.uiScaleValue = settingsLayout.Get(SettingsLayout.UiScaleValue);
            s.fullscreenToggle = settingsLayout.Get(SettingsLayout.Fullscreen);
            s.vsyncToggle = settingsLayout.Get(SettingsLayout.VSync);
            s.shadowsToggle = settingsLayout.Get(SettingsLayout.Shadows);
            s.reduceMotionToggle = settingsLayout.Get(SettingsLayout.ReduceMotion);
            s.flashingToggle = settingsLayout.Get(SettingsLayout.Flashing);
            s.coloursButton = settingsLayout.Get(SettingsLayout.Colours);
            s.coloursLabel = settingsLayout.Get(SettingsLayout.ColoursLabel);
            s.keysButton = settingsLayout.Get(SettingsLayout.Keys);
            s.closeButton = settingsLayout.Get(SettingsLayout.Close);
        });
        // The full-screen switch names the player's key for it.
        var fullscreenLabel = settingsLayout.Get(SettingsLayout.FullscreenLabel);
        fullscreenLabel.SceneObject.AddComponent<KeyCaption>(c => (c.label, c.action, c.format) = (fullscreenLabel, GameAction.Fullscreen, "Full screen ({0})"));
        // The interface-size slider runs from 100 to 200 percent.
        var scale = settings.uiScaleSlider!;
        scale.MinValue = 100f;
        scale.MaxValue = 200f;
        scale.WholeNumbers = true;

        var pauseLayout = PauseLayout.Layout.Load(game, menu.Transform);
        var pause = pauseLayout.Root.SceneObject.AddComponent<PauseMenuUI>(p =>
        {
            p.content = pauseLayout.Get(PauseLayout.Content).SceneObject;
            p.hideOnInit = true;
            p.fadeTime = 0.2f;
            p.resumeButton = pauseLayout.Get(PauseLayout.Resume);
            p.restartButton = pauseLayout.Get(PauseLayout.Restart);
            p.settingsButton = pauseLayout.Get(PauseLayout.Settings);
            p.quitButton = pauseLayout.Get(PauseLayout.Quit);
            p.settingsUI = settings;
        });
        var helpLayout = HelpLayout.Layout.Load(game, menu.Transform);
        helpLayout.Root.SceneObject.AddComponent<CanvasGroup>();
        var help = helpLayout.Root.SceneObject.AddComponent<HelpOverlayUI>(h =>
        {
            h.content = helpLayout.Get(HelpLayout.Content).SceneObject;
            h.hideOnInit = true;
            h.fadeTime = 0.15f;
            h.keysText = helpLayout.Get(HelpLayout.Keys);
            h.actionsText = helpLayout.Get(HelpLayout.Actions);
            h.spellsText = helpLayout.Get(HelpLayout.Spells);
            h.closeButton = helpLayout.Get(HelpLayout.Close);
        });

        var keysLayout = KeysLayout.Layout.Load(game, menu.Transform);
        keysLayout.Root.SceneObject.AddComponent<CanvasGroup>();
        var keysRows = keysLayout.Get(KeysLayout.Rows);
        var keysPanel = keysLayout.Root.SceneObject.AddComponent<KeysUI>(k =>
        {
            k.content = keysLayout.Get(KeysLayout.Content).SceneObject;
            k.hideOnInit = true;
            k.fadeTime = 0.15f;
            k.message = keysLayout.Get(KeysLayout.Message);
            k.resetButton = keysLayout.Get(KeysLayout.Reset);
            k.closeButton = keysLayout.Get(KeysLayout.Close);
            // The layout's row is the model of every action's row.
            var bindings = KeyBindings.Of(game);
            for (var i = 0; i < bindings.Actions.Count; i++)
            {
                var row = i == 0 ? keysLayout.Get(KeysLayout.Row) : keysLayout.BuildCopy(KeysLayout.Row.Path, keysRows.Transform);
                var action = bindings.Actions[i].Action;
                row.Transform.Find(KeysLayout.RowAction.Below(KeysLayout.Row))!.SceneObject.GetComponent<UiText>()!.Text = bindings.Does(action);
                var key = row.Transform.Find(KeysLayout.RowKey.Below(KeysLayout.Row))!;
                k.rows.Add((action, key.SceneObject.GetComponent<UiButton>()!, key.Find(KeysLayout.RowKeyLabel.Below(KeysLayout.RowKey))!.SceneObject.GetComponent<UiText>()!));
            }
        });
        settings.keysButton?.OnClick.AddListener(keysPanel.Open);

        hud.Root.SceneObject.AddComponent<HudButtons>(b =>
        {
            b.pauseButton = hud.Get(HudLayout.Pause);
            b.pauseLabel = hud.Get(HudLayout.PauseLabel);
            b.resumeIcon = hud.Get(HudLayout.PausePlay);
            b.speedButton = hud.Get(HudLayout.Speed);
            b.speedLabel = hud.Get(HudLayout.SpeedLabel);
            b.settingsButton = hud.Get(HudLayout.Settings);
            b.helpButton = hud.Get(HudLayout.Help);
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
        var hudMenu = hud.Root.SceneObject.AddComponent<HudMenu>(m =>
        {
            m.menuButton = hud.Get(HudLayout.Menu);
            m.buttons = hud.Get(HudLayout.Buttons);
            m.closing.Add(hud.Get(HudLayout.Restart));
            m.closing.Add(hud.Get(HudLayout.Settings));
            m.closing.Add(hud.Get(HudLayout.Help));
        });
        hud.Root.SceneObject.AddComponent<ScreenReflow>(r =>
        {
            r.hudRoot = hud.Root;
            r.labels = hud.Get(HudLayout.Labels);
            r.strip = hud.Get(HudLayout.Strip);
            r.coins = hud.Get(HudLayout.Coins);
            r.buttons = hud.Get(HudLayout.Buttons);
            r.menu = hudMenu;
            r.islandText = hud.Get(HudLayout.Island);
            r.waveText = hud.Get(HudLayout.Wave);
            r.coinsIcon = hud.Get(HudLayout.CoinsIcon);
            r.coinsAmount = hud.Get(HudLayout.CoinsAmount);
            r.windows.Add(settingsLayout.Get(SettingsLayout.Background));
            r.windows.Add(keysLayout.Get(KeysLayout.Panel));
            r.windows.Add(helpLayout.Get(HelpLayout.Panel));
            r.windows.Add(pauseLayout.Get(PauseLayout.Panel));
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

    private static void EndScreen(UiLayout layout, EndScreenWidgets widgets, BaseEndScreenUI screen)
    {
        screen.content = layout.Get(widgets.Content).SceneObject;
        screen.hideOnInit = true;
        screen.panels.Add(new UIElementAppearData { elementTransform = layout.Get(widgets.Panel).Transform, startValue = 0.6f, appearElementDelay = 0.05f, appearElementTime = 0.35f, appearElementEase = Ease.OutBack });
        screen.panels.Add(new UIElementAppearData { elementTransform = layout.Get(widgets.Badge).Transform, appearElementDelay = 0.15f });
        screen.panels.Add(new UIElementAppearData { elementTransform = layout.Get(widgets.ButtonRect).Transform, appearElementDelay = 0.2f, appearElementEase = Ease.OutBack });
    }

    /// <summary>The win screen's row of three stars; they pop in one after another after the panel.</summary>
    private static StarsUI WinStars(UiLayout layout, WinUI screen, Sprite? star, Sprite? slot)
    {
        var row = layout.Get(WinLayout.Stars).SceneObject.AddComponent<StarsUI>(s =>
        {
            s.starIcon = star;
            s.starBackgroundIcon = slot;
        });
        var delay = 0.12f;
        foreach (var starPath in WinLayout.Star)
        {
            var image = layout.Get(starPath);
            row.stars.Add(image);
            screen.panels.Add(new UIElementAppearData { elementTransform = image.Transform, appearElementDelay = delay, appearElementTime = 0.35f, appearElementEase = Ease.OutBack });
            delay = 0.18f;
        }
        return row;
    }

    /// <summary>The stars of the win screen's row, left to right, under Content/Panel/Stars.</summary>
    public static readonly string[] WinStarNames = ["One", "Two", "Three"];

    private static UILevelScore Score(UiLayout layout, EndScreenWidgets widgets, string format)
    {
        if (!UILevelScore.HasPlaceholder(format)) throw new ContentException("game/game.json", "$.scoreFormat", $"\"{format}\" has no {{0}} for the coins");
        return layout.Get(widgets.Score).SceneObject.AddComponent<UILevelScore>(s =>
        {
            s.scoreText = layout.Get(widgets.ScoreAmount);
            s.scoreImage = layout.Get(widgets.Score).Transform;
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
        var marks = MarkerMarks(game, o.Transform, size, hollowAhead: inactive?.Name == "circle");
        return o.AddComponent<LevelInProgressBarUI>(m =>
        {
            m.marks = marks;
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
    /// Each look of a marker has a shape of its own besides its colour: an island ahead is a hollow ring (the block's
    /// last, a star, stays a star), the island
    /// being played has a pointer over it ("you are here"), a done island carries a tick. Made of plain white boxes
    /// and the drawn play sign turned to point down; the marker shows the one of its look.
    /// </summary>
    private static SceneObject[] MarkerMarks(Game game, Transform marker, float size, bool hollowAhead)
    {
        var sprites = UiSystem.Of(game).Sprites;
        var ink = new Color(0.11f, 0.09f, 0.08f, 1f);
        SceneObject Part(string name, Transform parent, Sprite? sprite, Color color, System.Numerics.Vector2 at, System.Numerics.Vector2 box, float turn = 0f)
        {
            var p = new SceneObject(game, name, parent);
            var r = p.AddComponent<UiRect>();
            r.AnchorMin = r.AnchorMax = r.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            r.AnchoredPosition = at;
            r.SizeDelta = box;
            if (turn != 0f) p.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, turn);
            p.AddComponent<UiImage>(i => { i.Sprite = sprite; i.Color = color; i.RaycastTarget = false; i.PreserveAspect = sprite?.Name == "play"; });
            return p;
        }
        // Ahead: the disc's middle cut out by a dark one, a ring (the block's last island is a star already).
        var ring = hollowAhead ? Part("Ahead", marker, sprites.Find("circle"), new Color(0.16f, 0.14f, 0.12f, 1f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(size * 0.5f)) : new SceneObject(game, "Ahead", marker);
        // Here: a pointer just above the marker.
        var here = Part("Here", marker, sprites.Find("play"), Color.White, new System.Numerics.Vector2(0f, -size * 0.5f - 8f), new System.Numerics.Vector2(18f), -90f);
        // Done: a tick of two bars.
        var done = new SceneObject(game, "Done", marker);
        var doneRect = done.AddComponent<UiRect>();
        doneRect.AnchorMin = doneRect.AnchorMax = doneRect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        doneRect.SizeDelta = new System.Numerics.Vector2(size * 0.6f);
        var white = sprites.Find("white");
        var k = size / 30f;
        Part("Short", done.Transform, white, ink, new System.Numerics.Vector2(-4f * k, 2f * k), new System.Numerics.Vector2(8f * k, 3.5f * k), -45f);
        Part("Long", done.Transform, white, ink, new System.Numerics.Vector2(2.5f * k, -0.5f * k), new System.Numerics.Vector2(14f * k, 3.5f * k), 50f);
        return [ring, here, done];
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
