using Bases;
using Levels;
using Save;
using Tidewatch.Platform.Content;
using Spells;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tiles;
using VelmorHelpers;
using Waves;
using Analytics;
using Cameras;
using GameFlow;
using Transitions;

namespace Builders;

/// <summary>How a run of the game is set up beyond its content.</summary>
public sealed record FlowOptions
{
    /// <summary>Start every attack at once, treat a wave without enemies as won and press every end screen's button (headless runs).</summary>
    public bool AutoPlay { get; init; }

    /// <summary>The cover to use instead of the one content names.</summary>
    public string? Cover { get; init; }

    /// <summary>The look: measured after the first level load (auto), or fixed.</summary>
    public Looks.QualityChoice Quality { get; init; }

    /// <summary>Let the backquote key open the developer console.</summary>
    public bool Dev { get; init; }
}

/// <summary>The game's build list: the main scene first, then the level scenes in play order, from content.</summary>
public static class GameScenes
{
    public const string MainSceneName = "Main";

    /// <summary>The content folder next to the game's binaries.</summary>
    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Reads the game settings and level files; throws <see cref="ContentException"/> naming the bad file.</summary>
    public static IReadOnlyList<SceneDefinition> CreateBuildList(string? contentDirectory = null, FlowOptions? options = null)
    {
        contentDirectory ??= DefaultContentDirectory;
        options ??= new FlowOptions();
        var settings = GameContent.ReadSettings(contentDirectory);
        var cover = options.Cover ?? settings.Cover;
        if (!CoverNames.Available.Contains(cover))
        {
            throw new ArgumentException($"--cover: '{cover}' is not a cover; there are: {string.Join(", ", CoverNames.Available)}");
        }
        var spells = SpellsContent.Load(contentDirectory);
        // A content folder without effects plays none (the content check refuses it; pieces of content in tests go without).
        var effects = File.Exists(Path.Combine(contentDirectory, Looks.EffectsContent.File)) ? Looks.EffectsContent.Load(contentDirectory) : Looks.EffectsContent.None;
        // The level hints are optional content: a game without the file simply shows none.
        var quality = File.Exists(Path.Combine(contentDirectory, Looks.QualityContent.File)) ? Looks.QualityContent.Load(contentDirectory) : new Looks.QualityContent();
        var hints = File.Exists(Path.Combine(contentDirectory, Tutorial.HintsContent.File)) ? Tutorial.HintsContent.Load(contentDirectory) : null;
        var lessons = File.Exists(Path.Combine(contentDirectory, UI.LessonsContent.File)) ? UI.LessonsContent.Load(contentDirectory) : new UI.LessonsContent();
        var list = new List<SceneDefinition> { new(MainSceneName, c =>
        {
            Looks.EffectRecipes.Of(c.Game).Use(effects);
            BuildMainScene(c, settings, cover, options, spells, hints, quality, lessons);
        }) };
        var squads = SquadsContent.Load(contentDirectory);
        var enemies = EnemiesContent.Load(contentDirectory);
        var tutorial = Tutorial.FirstTutorialContent.Load(contentDirectory);
        foreach (var file in settings.Levels!)
        {
            var firstLevel = list.Count == 1;
            var level = GameContent.ReadLevel(contentDirectory, file);
            if (string.IsNullOrWhiteSpace(level.Board)) throw new ContentException(file, "$.board", "the level names no board file");
            var board = LevelBuilder.LoadBoard(contentDirectory, level.Board);
            var waves = LoadWaves(contentDirectory, level, board, enemies);
            var spellsOfBoard = spells.BoardOf(level.Board);
            if (firstLevel && waves.Waves.Count < 2)
            {
                throw new ContentException(level.Waves!, "$", $"the first level carries the tutorial, which is passed at the planning of wave 2, so it needs at least two waves (it has {waves.Waves.Count})");
            }
            list.Add(new SceneDefinition(level.Name ?? Path.GetFileNameWithoutExtension(file), c =>
            {
                // Effects built from here on play the recipes this list was read with (a reload's new ones).
                Looks.EffectRecipes.Of(c.Game).Use(effects);
                BuildLevelScene(c, level, board, squads, waves, enemies, spells, spellsOfBoard, tutorial, firstLevel);
            }));
        }
        return list;
    }

    private static void BuildMainScene(SceneBuildContext context, GameSettingsConfig settings, string cover, FlowOptions options, SpellsContent spells, Tutorial.HintsContent? hints, Looks.QualityContent quality, UI.LessonsContent lessons)
    {
        var game = context.Game;
        // The spell bar's keys, one a spell, before the keys screen lists them.
        UI.KeyBindings.Of(game).SetSpells(spells);
        // The main camera belongs to each level's camera rig; the main scene holds the screens only.
        // The run's services, grouped under a heading while the scene is put together.
        var services = new SceneObject(game, "--- Services ---").AddComponent<Spliter>().Transform;
        new SceneObject(game, "Frame Events", services).AddComponent<GlobalFrameEvents>();

        new SceneObject(game, "Save", services).AddComponent<SaveLoadSystem>();
        var pools = new SceneObject(game, "Pools", services);
        pools.AddComponent<VelmorHelpers.PoolManager>();
        // Beside the manager, whose pools' holders lie under it: copies in use go back when a level starts loading.
        pools.AddComponent<PoolGenerator>();
        var coinFlights = pools.AddComponent<CoinsAnimator>();
        pools.AddComponent<VelmorHelpers.AddMoneyText.AddTextC>(t =>
        {
            t.textPattern = "+{0} <sprite name=coin>";
            t.textAddY = 70f;
            t.textYUp = 70f;
        });
        pools.AddComponent<Looks.CoinFlightsKeeper>();
        Looks.CoinFlightsKeeper.BuildTossedCoinsAndLabels(game, pools);
        var damageFigures = pools.AddComponent<Units.DamagePerfectsPool>(p => p.template = game.Templates.Register<Units.DamagePerfect>("damage figure", Units.DamagePerfect.Build));
        var arrows = SpellsBuilder.BuildArrowsPool(game, pools);
        new SceneObject(game, "Game", services).AddComponent<GameC>(g =>
        {
            g.showWinLooseDelay = settings.ShowWinLooseDelay;
            g.DamagePerfectsPool = damageFigures;
            g.ArrowsPool = arrows;
        });
        var levels = new SceneObject(game, "Levels", services);
        levels.AddComponent<SceneLevelsProvider>(p => p.activateNewScene = settings.ActivateNewScene);
        levels.AddComponent<LevelsController>(l => l.levelOffset = settings.LevelOffset);
        new SceneObject(game, "Playtime", services).AddComponent<PlaytimeAnalytics>();
        new SceneObject(game, "Models Preloader", services).AddComponent<ModelsPreloader>();
        var feedback = new SceneObject(game, "Sounds", services);
        feedback.AddComponent<Looks.GameSounds>();
        feedback.AddComponent<Looks.GameHaptics>();
        feedback.AddComponent<Looks.MusicDirector>();
        VisualSettingChanger.Create(game);
        CameraShakeTester.Create(game);
        var menu = new SceneObject(game, "Menu").AddComponent<UI.MenuUI>(m => m.Lessons = lessons);
        menu.CreateCameraArea();
        UI.MenuScreens.Build(game, menu, new UI.ScreenTexts(settings.ScoreFormat, settings.LevelFormat, settings.WaveFormat));
        // The fights' flying coins land on the HUD's coin counter.
        coinFlights.counterPlace = menu.coinsUI as VelmorHelpers.ICoinCounterPlace;
        new SceneObject(game, "Vibrate").AddComponent<Vibrate>();
        var planning = UI.PlanningUI.Create(game);
        var wavePreview = UI.WavePreviewUI.Create(game);
        menu.SpellsUI = UI.SpellsUI.Create(game, spells);
        PictureSafeArea.Current = UI.PictureSafeAreaUI.Of(menu.levelUI as UI.LevelUI, planning, wavePreview, menu.SpellsUI as UI.SpellsUI);
        menu.helpOverlayUI?.SetSpells(spells);
        CoverBuilder.Build(game, cover, settings.CoverFadeTime, settings.CoverFadeEase);
        if (hints != null) HintsBuilder.Build(game, hints);
        new SceneObject(game, "Quality").AddComponent<Looks.PerfomanceOptimizator>(q =>
        {
            q.calculaionDelay = quality.CalculaionDelay;
            q.calculaionTime = quality.CalculaionTime;
            q.requiredFPSHighQuality = quality.RequiredFPSHighQuality;
            q.highQualitySettings = quality.Rich;
            q.lowQualitySettings = quality.Cheap;
            q.choice = options.Quality;
            // The player's shadows choice in the settings wins over the preset's.
            q.playerShadows = () => Tidewatch.Platform.Rendering.RenderWorld.Of(game).Pipeline.ShadowsChoice;
        });
        if (options.AutoPlay) new SceneObject(game, "Auto Play").AddComponent<AutoPlayer>();
    }

    /// <summary>
    /// Gives the waves loader the island's outline as points. The second number of each outline
    /// pair is the world's z, not its height, so [3, -4] is the ground point x 3, z -4. The waves
    /// name is not null here because ReadLevel refuses a blank one.
    /// </summary>
    private static LevelWavesContent LoadWaves(string contentDirectory, LevelConfig level, LevelBoardContent board, EnemiesContent enemies)
    {
        var island = board.Island.Select(p => new System.Numerics.Vector2(p[0], p[1])).ToList();
        return LevelWavesContent.Load(contentDirectory, level.Waves!, enemies, island);
    }

    private static void BuildLevelScene(SceneBuildContext context, LevelConfig level, LevelBoardContent board, SquadsContent squadsContent, LevelWavesContent wavesContent, EnemiesContent enemies, SpellsContent spellsContent, SpellBoardSpec spellsOfBoard, Tutorial.FirstTutorialContent tutorialContent, bool firstLevel)
    {
        var game = context.Game;
        var root = new SceneObject(game, level.Name ?? "Level");
        var built = LevelBuilder.Build(game, root.Transform, board, squadsContent);
        var rig = board.Camera;
        var camera = built.CameraPivot.SceneObject.AddComponent<CameraNavigator>(c =>
        {
            c.Configure(built.Camera, zoomStep: new System.Numerics.Vector3(0, -0.2f, 0.2f), zoomLimits: new System.Numerics.Vector2(rig.ZoomMin, rig.ZoomMax));
            c.boundsTrigger = UI.MenuUI.Instance?.CameraBoundsTrigger;
        });
        var tiles = built.Tiles;
        var squads = built.Squads;
        var (bases, waves) = Looks.CombatBuilder.Build(game, root.Transform, board, wavesContent, enemies);
        var island = board.Island.Select(p => new System.Numerics.Vector2(p[0], p[1])).ToList();
        var spells = SpellsBuilder.Build(game, root.Transform, island, spellsContent, spellsOfBoard);
        // The spell tutorial waits for the spell bar's first fireball: its launch event and its button's place.
        var fireball = new Tutorial.FireballHooks(
            a => SpellFireball.OnLaunched += a,
            a => SpellFireball.OnLaunched -= a,
            () => UI.MenuUI.Instance?.SpellsUI is UI.SpellsUI bar ? bar.FireballButtonScreenPoint() : System.Numerics.Vector3.Zero);
        var tutorials = TutorialBuilder.Build(game, root.Transform, squads, tutorialContent, firstLevel, fireball);
        var framing = root.AddComponent<LevelFraming>(f => f.tileHalf = board.TileSize / 2f);
        root.AddComponent<SceneC>(s =>
        {
            s.framing = framing;
            s.planningMarks = new SceneObject(game, "Planning Marks", root.Transform).AddComponent<PlanningMarks>();
            s.cameraNavigator = camera;
            s.tilesHolder = tiles;
            s.squadsHolder = squads;
            s.basesHolder = bases;
            s.wavesC = waves;
            s.spellsHolder = spells;
            s.tutorialPointer = tutorials.Pointer;
            s.fTutorial = tutorials.First;
            s.sTutorial = tutorials.Spell;
            s.camera = built.Camera;
        });
    }
}
