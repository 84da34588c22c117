using System.Numerics;
using Levels;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Navigation;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using Tiles;
using Cameras;

namespace Builders;

/// <summary>
/// One kind of content file: the files it covers (a path under the content folder, "*" standing for any file
/// name in that folder), whether the game cannot start without it, and how one file of the kind is checked.
/// </summary>
public sealed record ContentKind(string Name, string Pattern, bool Required, Action<ContentCheck, string> Check)
{
    public bool Matches(string relativePath)
    {
        var star = Pattern.IndexOf('*', StringComparison.Ordinal);
        if (star < 0) return relativePath == Pattern;
        var prefix = Pattern[..star];
        var suffix = Pattern[(star + 1)..];
        return relativePath.Length > prefix.Length + suffix.Length
            && relativePath.StartsWith(prefix, StringComparison.Ordinal)
            && relativePath.EndsWith(suffix, StringComparison.Ordinal)
            && relativePath.IndexOf('/', prefix.Length) < 0;
    }
}

/// <summary>
/// Every kind of content the game reads, in one table: adding a kind (enemies, waves, spells) is one row here
/// and its check. The first row whose pattern matches a file is its kind; a file no row matches is an error, so
/// a stray or misnamed file is reported instead of silently ignored.
/// </summary>
public static class ContentCatalogue
{
    public static readonly IReadOnlyList<ContentKind> Kinds =
    [
        new("game settings", GameSettingsConfig.FileName, true, CheckSettings),
        new("level", "levels/*.json", false, CheckLevel),
        new("board", "boards/*.json", false, CheckBoard),
        new("enemies", Waves.EnemiesContent.File, true, CheckEnemies),
        new("waves", "waves/*.json", false, (c, f) => c.Guard(f, () => ContentLoader.Load(c.Directory, f, Waves.WavesJson.Default.LevelWavesContent))),
        new("squads", SquadsContent.File, true, CheckSquads),
        new("spells", Spells.SpellsContent.File, true, CheckSpells),
        new("physics layers", "physics/layers.json", true, (c, f) => c.Guard(f, () => PhysicsLayers.Parse(c.ReadText(f), f))),
        new("materials", "visuals/materials.json", false, (c, f) => _ = c.Models),
        new("tile looks", TileVisualsConfig.File, true, (c, f) => c.Guard(f, () => TileVisualsConfig.Load(c.Directory))),
        new("level looks", LevelVisualsContent.File, false, CheckLevelLooks),
        new("biomes", BiomesContent.File, false, CheckBiomes),
        new("visual profile", "visuals/*.json", false, (c, f) => c.Guard(f, () => VisualProfile.Parse(f, c.ReadText(f)))),
        new("models", "models/*.json", false, (c, f) => _ = c.Models),
        new("icons", IconsContent.File, true, CheckIcons),
        new("screen layout", "ui/*.json", false, CheckLayout),
        new("navigation", "navigation/*.json", false, (c, f) => c.Guard(f, () => NavigationContentReader.Read(c.ReadBytes(f), f))),
        new("animations", "animations/*.json", false, CheckAnimations),
        new("camera shakes", CameraShakesContent.File, false, (c, f) => c.Guard(f, () => CameraShakesContent.Load(c.Directory))),
        new("effects", Looks.EffectsContent.File, true, CheckEffects),
        new("first-level tutorial", Tutorial.FirstTutorialContent.File, true, CheckFirstTutorial),
        new("level hints", Tutorial.HintsContent.File, false, CheckHints),
        new("quality presets", Looks.QualityContent.File, false, (c, f) => c.Guard(f, () => Looks.QualityContent.Load(c.Directory))),
        new("lessons", UI.LessonsContent.File, false, (c, f) => c.Guard(f, () => UI.LessonsContent.Load(c.Directory))),
    ];

    /// <summary>
    /// Every screen layout the game builds, each with its own declaration of the widgets its code looks up (beside
    /// that code); the check holds each file to its declaration and refuses a missing one. The developer console
    /// (devtools/, a layer above this one) holds its layout to its declaration when it is built.
    /// </summary>
    public static IReadOnlyList<UI.ScreenLayout> Screens =>
    [
        .. UI.PlanningLayouts.All, .. UI.MenuScreens.Layouts, UI.SpellBarLayout.Layout,
    ];

    /// <summary>
    /// The icons the game's code names (the screens' layouts and the kinds name theirs in content, and the check
    /// reads those there): the coin of the texts and flights, the squads' badges, the stars, the settings' toggles
    /// and the level strip's marker.
    /// </summary>
    internal static readonly string[] BuiltInIcons =
        ["coin", "shield", "sword", "bow", "catapult", "star", "star_empty", "sound_on", "sound_off", "vibration_on", "vibration_off", "play"];

    /// <summary>The icons file, and that it draws every icon the game's code names.</summary>
    private static void CheckIcons(ContentCheck c, string file)
    {
        var icons = c.Guard(file, () => IconsContent.Load(c.Directory));
        if (icons == null) return;
        foreach (var name in BuiltInIcons)
        {
            if (!icons.Has(name)) c.Add(file, "$.icons", $"'{name}' is missing: the game draws this icon itself (squads' badges, stars, coins, settings)");
        }
    }

    /// <summary>The spells file, and that every board a level names has its spells with the launchers of the bar.</summary>
    private static void CheckSpells(ContentCheck c, string file)
    {
        var spells = c.Guard(file, () => Spells.SpellsContent.Load(c.Directory));
        if (spells == null) return;
        foreach (var spell in spells.All)
        {
            c.CheckIcon(file, $"$.spells.{spell.Name}.icon", spell.Icon);
            // A spell's key may not be one the game's other actions or the developer console already use.
            var key = Spells.SpellsContent.DefaultKey(spell);
            if (key == Tidewatch.Platform.Input.Key.Backquote) c.Add(file, $"$.spells.{spell.Name}.key", "Backquote opens the developer console");
            foreach (var action in UI.KeyBindings.Fixed)
            {
                if (Array.IndexOf(action.Defaults, key) >= 0) c.Add(file, $"$.spells.{spell.Name}.key", $"{UI.KeyBindings.KeyName(key)} is already the key of \"{action.Does}\"");
            }
        }
        c.Guard(file, () =>
        {
            spells.ResolveLayers(PhysicsLayers.Parse(c.ReadText("physics/layers.json"), "physics/layers.json"));
            return spells;
        });
        // The settings and level files are reported by their own kinds; here only their boards are read.
        foreach (var level in Quietly(() => GameContent.ReadSettings(c.Directory))?.Levels ?? [])
        {
            var board = Quietly(() => GameContent.ReadLevel(c.Directory, level))?.Board;
            if (string.IsNullOrWhiteSpace(board)) continue;
            if (!spells.Boards.ContainsKey(board)) c.Add(file, "$.boards", $"'{board}' (the board of {level}) has no spells: every board needs its fireball anchor and the launchers of the bar's spells");
        }
        if (ReadEffects(c.Directory) is not { } effects) return;
        var errors = new ContentErrors(file);
        foreach (var (name, config) in spells.Spells)
        {
            if (config != null) effects.CheckUses(errors, $"$.spells.{name}.effects", config.Effects, config.EffectParts, config.EffectOf);
        }
        foreach (var (path, problem) in errors.Problems) c.Add(file, path, problem);
    }

    /// <summary>The recipes, with the shakes and sounds they name and the recipes the game plays by name (merges, spawns, bases, boats, stones).</summary>
    private static void CheckEffects(ContentCheck c, string file)
    {
        var effects = c.Guard(file, () => Looks.EffectsContent.Load(c.Directory));
        if (effects == null) return;
        var errors = new ContentErrors(file);
        effects.CheckNames(errors, ReadShakes(c.Directory));
        foreach (var name in Looks.EffectBuilder.GameUses)
        {
            if (effects.Find(name) == null) errors.Add("$.effects", $"the game plays '{name}' and there is no effect of that name");
        }
        foreach (var (path, problem) in errors.Problems) c.Add(file, path, problem);
    }

    /// <summary>The recipes, or null when their file is broken (its own row reports that).</summary>
    private static Looks.EffectsContent? ReadEffects(string directory) => Try(() => Looks.EffectsContent.Load(directory));

    private static T? Quietly<T>(Func<T> read) where T : class
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is ContentException or IOException)
        {
            return null;
        }
    }

    /// <summary>The kind of a file (its path under the content folder, with '/'), or null when no kind lives there.</summary>
    public static ContentKind? KindOf(string relativePath)
    {
        foreach (var k in Kinds)
        {
            if (k.Matches(relativePath)) return k;
        }
        return null;
    }

    private static void CheckLevelLooks(ContentCheck c, string file)
    {
        var looks = c.Guard(file, () => LevelVisualsContent.Load(c.Directory));
        if (looks == null || c.ModelsBroken) return;
        var errors = new ContentErrors(file);
        for (var i = 0; i < looks.LevelsVisualSettings.Count; i++) looks.LevelsVisualSettings[i].Validate(errors, $"$.levelsVisualSettings[{i}]", c.Models);
        foreach (var (path, problem) in errors.Problems) c.Add(file, path, problem);
    }

    private static void CheckAnimations(ContentCheck c, string file)
    {
        var controller = c.Guard(file, () => Tidewatch.Platform.Animation.AnimatorController.Parse(file, c.ReadBytes(file)));
        if (controller == null) return;
        var errors = new ContentErrors(file);
        Looks.FigureLooks.Check(controller, errors);
        foreach (var (path, problem) in errors.Problems) c.Add(file, path, problem);
    }

    private static void CheckSettings(ContentCheck c, string file)
    {
        var settings = c.Guard(file, () => GameContent.ReadSettings(c.Directory));
        if (settings?.Levels == null) return;
        for (var i = 0; i < settings.Levels.Count; i++)
        {
            c.Reference(file, $"$.levels[{i}]", settings.Levels[i], "level");
        }
        CheckCarriedTiles(c, file, settings.Levels);
    }

    /// <summary>
    /// Squads go from island to island by tile index, so each board in play order has every tile index of the
    /// board before it (the step back to the first cycled level after the last is not counted: squads a smaller
    /// board has no tile for stand on free tiles or are refunded).
    /// </summary>
    private static void CheckCarriedTiles(ContentCheck c, string file, IReadOnlyList<string> levels)
    {
        HashSet<int>? before = null;
        string? beforeBoard = null;
        for (var i = 0; i < levels.Count; i++)
        {
            HashSet<int>? indices = null;
            string? board = null;
            try
            {
                var level = GameContent.ReadLevel(c.Directory, levels[i]);
                board = level.Board;
                if (!string.IsNullOrWhiteSpace(board) && File.Exists(Path.Combine(c.Directory, board)))
                {
                    indices = LevelBuilder.LoadBoard(c.Directory, board).Tiles.Select(t => t.Index).ToHashSet();
                }
            }
            catch (ContentException)
            {
                // The level's or the board's own row reports it.
            }
            if (indices != null && before != null)
            {
                var missing = before.Where(x => !indices.Contains(x)).Order().ToList();
                if (missing.Count > 0)
                {
                    c.Add(file, $"$.levels[{i}]", $"the board {board} lacks tile{(missing.Count == 1 ? "" : "s")} {string.Join(", ", missing.Take(8))}{(missing.Count > 8 ? ", …" : "")} of {beforeBoard}, the board before it; squads carried from there would lose their tiles");
                }
            }
            before = indices;
            beforeBoard = board;
        }
    }

    private static void CheckLevel(ContentCheck c, string file)
    {
        var level = c.Guard(file, () => GameContent.ReadLevel(c.Directory, file));
        if (level == null) return;
        if (string.IsNullOrWhiteSpace(level.Board)) c.Add(file, "$.board", "the level names no board file");
        else c.Reference(file, "$.board", level.Board, "board");
        c.Reference(file, "$.waves", level.Waves!, "waves");
        // The routes against the level's own board and the boats against the enemy kinds, as the level load does.
        if (string.IsNullOrWhiteSpace(level.Board) || !File.Exists(Path.Combine(c.Directory, level.Board))
            || !File.Exists(Path.Combine(c.Directory, level.Waves!)) || !File.Exists(Path.Combine(c.Directory, Waves.EnemiesContent.File))) return;
        if (level.Start != null) CheckStart(c, file, level);
        try
        {
            var board = LevelBuilder.LoadBoard(c.Directory, level.Board);
            var enemies = Waves.EnemiesContent.Load(c.Directory);
            var island = board.Island.Select(p => new Vector2(p[0], p[1])).ToList();
            var waves = Waves.LevelWavesContent.Load(c.Directory, level.Waves!, enemies, island);
            if (c.Deep) c.Defer(() => CheckLandings(c, level.Board, board, level.Waves!, waves));
        }
        catch (ContentException e)
        {
            // The board's, the enemies' and the waves' own faults are reported by their own rows; these are the
            // faults of the waves against this level's board and boats.
            foreach (var p in e.Problems)
            {
                if (p.File == level.Waves) c.Add(p.File, p.JsonPath, p.Problem);
            }
        }
    }

    /// <summary>The level's start against its board's tiles and the squads file's kinds (either file's own faults are its own row's).</summary>
    private static void CheckStart(ContentCheck c, string file, LevelConfig level)
    {
        var board = Quietly(() => LevelBuilder.LoadBoard(c.Directory, level.Board!));
        var squads = Quietly(() => SquadsContent.Load(c.Directory));
        if (board == null || squads == null) return;
        var errors = new ContentErrors(file);
        LevelStarts.Check(errors, level.Start!, board.Tiles.Select(t => t.Index).ToHashSet(),
            kind => kind is Squads.SquadType.Tank or Squads.SquadType.Berserk or Squads.SquadType.Archer or Squads.SquadType.Catapult ? squads.ConfigOf(kind).MaxTier : null);
        foreach (var (path, problem) in errors.Problems) c.Add(file, path, problem);
    }

    /// <summary>The level's landing points on its board's baked ground (a board that cannot be baked is its own row's problem).</summary>
    private static IReadOnlyList<ContentProblem> CheckLandings(ContentCheck c, string boardFile, LevelBoardContent board, string wavesFile, Waves.LevelWavesContent waves)
    {
        if (c.Bake(boardFile, board).Surface is not { } surface) return [];
        var errors = new ContentErrors(wavesFile);
        LevelNavigation.CheckLandings(waves, surface, errors);
        return errors.Problems.Select(p => new ContentProblem(wavesFile, p.Path, p.Problem)).ToList();
    }

    private static void CheckSquads(ContentCheck c, string file)
    {
        var squads = c.Guard(file, () => SquadsContent.Load(c.Directory));
        if (squads == null) return;
        var places = LevelBuilder.AnchorLayouts.Length;
        foreach (var (name, kind, config) in new (string, SquadType, Units.UnitConfig)[] { ("tank", SquadType.Tank, squads.Tank), ("berserk", SquadType.Berserk, squads.Berserk), ("archer", SquadType.Archer, squads.Archer), ("catapult", SquadType.Catapult, squads.Catapult) })
        {
            CheckLook(c, file, $"$.{name}", config.FigureOf(kind), config.AnimationOf(kind));
            c.CheckIcon(file, $"$.{name}.icon", config.IconOf(kind));
            var units = Units.UnitConfig.UnitsForTier(config.MaxTier);
            if (units > places) c.Add(file, $"$.{name}.maxTier", $"a squad of this tier has {units} soldiers but a tile has places for at most {places}; lower maxTier");
            // Soldiers take on what carries this tag, and the game gives it to the raiders alone.
            if (config.EnemyUnitTag.Length > 0 && config.EnemyUnitTag != Looks.CombatBuilder.EnemyTag)
            {
                c.Add(file, $"$.{name}.enemyUnitTag", $"'{config.EnemyUnitTag}' is not a tag the game gives; the raiders carry '{Looks.CombatBuilder.EnemyTag}', and soldiers looking for another would never fight");
            }
        }
        // The stones hurt what lies on these layers; a name that is no layer would leave them hurting nobody.
        if (Quietly(() => PhysicsLayers.Parse(c.ReadText("physics/layers.json"), "physics/layers.json")) is not { } layers) return;
        var mask = squads.Catapult.LayerMask ?? [];
        for (var i = 0; i < mask.Length; i++)
        {
            if (layers.NameToLayer(mask[i]) < 0) c.Add(file, $"$.catapult.layerMask[{i}]", $"there is no physics layer named '{mask[i]}' (physics/layers.json)");
        }
    }

    /// <summary>The enemy kinds, with the names they give the code and the models: the tag raiders fight and the body they wear.</summary>
    private static void CheckEnemies(ContentCheck c, string file)
    {
        var enemies = c.Guard(file, () => Waves.EnemiesContent.Load(c.Directory));
        if (enemies == null) return;
        Cameras.CameraShakesContent? shakes = null;
        Looks.EffectsContent? effects = null;
        foreach (var (name, config) in enemies.Enemies)
        {
            if (config == null) continue;
            c.CheckIcon(file, $"$.enemies.{name}.icon", config.Icon);
            if (config.UnitTag.Length > 0 && config.UnitTag != LevelBuilder.PlayerUnitTag)
            {
                c.Add(file, $"$.enemies.{name}.unitTag", $"'{config.UnitTag}' is not a tag the game gives; soldiers and bases carry '{LevelBuilder.PlayerUnitTag}', and raiders looking for another would never fight or break a base");
            }
            if (config.Model.Length > 0 && !c.ModelsBroken && !c.Models.TryGetModel(config.Model, out _))
            {
                c.Add(file, $"$.enemies.{name}.model", $"no model named '{config.Model}' (one of models/: {c.ModelList})");
            }
            CheckLook(c, file, $"$.enemies.{name}", config.Figure, config.Animation);
            if (config.LandingShake is { Length: > 0 } shake && (shakes ??= ReadShakes(c.Directory)) is { } known && known.Preset(shake) == null)
            {
                c.Add(file, $"$.enemies.{name}.landingShake", $"no camera shake '{shake}' in camera/shakes.json");
            }
            if ((effects ??= ReadEffects(c.Directory)) is { } recipes)
            {
                var errors = new ContentErrors(file);
                var all = config.EffectsOrDefaults;
                recipes.CheckUses(errors, $"$.enemies.{name}.effects", config.Effects, Waves.EnemyConfig.EffectParts, part => all[part]);
                foreach (var (path, problem) in errors.Problems) c.Add(file, path, problem);
            }
        }
    }

    /// <summary>That a fighter's figure is a family of models/ and its state machine a file of animations/ (empty names are not checked here).</summary>
    private static void CheckLook(ContentCheck c, string file, string path, string figure, string animation)
    {
        if (figure.Length > 0 && !c.ModelsBroken && !c.Models.TryGetModel(Looks.FigureLooks.ModelOf(figure), out _))
        {
            c.Add(file, $"{path}.figure", $"no figure named '{figure}' (models/ has no model '{Looks.FigureLooks.ModelOf(figure)}')");
        }
        if (animation.Length > 0 && !File.Exists(Path.Combine(c.Directory, Looks.FigureLooks.AnimationsFolder, animation + ".json")))
        {
            c.Add(file, $"{path}.animation", $"no state machine '{Looks.FigureLooks.AnimationsFolder}/{animation}.json'");
        }
    }

    /// <summary>The camera's shakes, or null when their file is broken (its own check reports that).</summary>
    private static Cameras.CameraShakesContent? ReadShakes(string directory)
    {
        try
        {
            return Cameras.CameraShakesContent.Load(directory);
        }
        catch (ContentException)
        {
            return null;
        }
    }

    private static void CheckBiomes(ContentCheck c, string file)
    {
        var biomes = c.Guard(file, () => BiomesContent.Load(c.Directory));
        if (biomes == null) return;
        foreach (var (name, biome) in biomes.Biomes)
        {
            if (biome == null) continue;
            if (biome.Look != null) c.Reference(file, $"$.biomes.{name}.look", biome.Look, "visual profile");
            if (c.ModelsBroken) continue;
            if (biome.Sea != null && !c.Models.TryGetMaterial(biome.Sea, out _)) c.Add(file, $"$.biomes.{name}.sea", $"no material named '{biome.Sea}' in visuals/materials.json");
            foreach (var (prop, list) in biome.Props)
            {
                foreach (var m in list)
                {
                    if (!c.Models.TryGetModel(m, out _)) c.Add(file, $"$.biomes.{name}.props.{prop}", $"no model named '{m}' in models/ (the models are: {c.ModelList})");
                }
            }
            for (var i = 0; i < biome.Scatter.Count; i++)
            {
                var s = biome.Scatter[i];
                foreach (var m in s.Models)
                {
                    if (!c.Models.TryGetModel(m, out _)) c.Add(file, $"$.biomes.{name}.scatter[{i}].models", $"no model named '{m}' in models/ (the models are: {c.ModelList})");
                }
                if (s.Material != null && !c.Models.TryGetMaterial(s.Material, out _)) c.Add(file, $"$.biomes.{name}.scatter[{i}].material", $"no material named '{s.Material}' in visuals/materials.json");
            }
        }
    }

    private static void CheckBoard(ContentCheck c, string file)
    {
        var board = c.Guard(file, () => LevelBuilder.LoadBoard(c.Directory, file));
        if (board == null) return;
        var models = c.Models;
        var biomes = File.Exists(Path.Combine(c.Directory, BiomesContent.File)) ? Try(() => BiomesContent.Load(c.Directory)) : null;
        var biome = biomes?.Find(board.Biome);
        if (biomes == null && board.Biome != "meadow") c.Add(file, "$.biome", $"'{board.Biome}' is not a biome: there is no readable {BiomesContent.File}");
        else if (biomes?.Refusal(board.Biome) is { } refusal) c.Add(file, "$.biome", refusal);
        for (var i = 0; i < board.Props.Count && !c.ModelsBroken; i++)
        {
            var name = board.Props[i].Model;
            foreach (var m in biome?.ModelsFor(name) ?? [name])
            {
                if (!models.TryGetModel(m, out _)) c.Add(file, $"$.props[{i}].model", $"no model named '{m}' in models/ (the models are: {c.ModelList})");
            }
        }
        foreach (var (at, problem) in FirstTileProblems(board)) c.Add(file, at, problem);
        if (board.Visuals != null) c.Reference(file, "$.visuals", board.Visuals, "visual profile");
        if (c.Deep) c.Defer(() => CheckWalkableGround(file, board, c.Bake(file, board)));
    }

    /// <summary>
    /// The first tile must be free: until the first tutorial is passed every level starts on an empty board and
    /// the first squad is placed there. A prop that blocks the ground under it or a base standing on it would
    /// leave that squad inside a rock or a house.
    /// </summary>
    public static IEnumerable<(string At, string Problem)> FirstTileProblems(LevelBoardContent board)
    {
        var first = board.Tiles.FirstOrDefault(t => t.Index == board.FirstTile);
        if (first == null) yield break;
        var at = new Vector2(first.X, first.Z);
        var half = board.TileSize * 0.5f;
        for (var i = 0; i < board.Props.Count; i++)
        {
            var p = board.Props[i];
            if (p.BlockRadius > 0f && Vector2.Distance(at, new Vector2(p.X, p.Z)) < p.BlockRadius + half)
            {
                yield return ($"$.props[{i}]", $"this prop blocks the first tile ({board.FirstTile}), where the first squad of a fresh board stands; move it or choose another firstTile");
            }
        }
        for (var i = 0; i < board.Bases.Count; i++)
        {
            var b = board.Bases[i];
            if (Vector2.Distance(at, new Vector2(b.X, b.Z)) < board.TileSize)
            {
                yield return ($"$.bases[{i}]", $"this base stands on the first tile ({board.FirstTile}), where the first squad of a fresh board stands; move it or choose another firstTile");
            }
        }
    }

    private static void CheckFirstTutorial(ContentCheck c, string file)
    {
        var tutorial = c.Guard(file, () => Tutorial.FirstTutorialContent.Load(c.Directory));
        if (tutorial == null) return;
        var layoutFile = $"ui/{tutorial.Layout}.json";
        if (!File.Exists(Path.Combine(c.Directory, layoutFile)))
        {
            c.Add(file, "$.layout", $"there is no layout {layoutFile}");
        }
        else if (c.Guard(layoutFile, () => UiLayoutLoader.Parse(c.Scratch, c.ReadText(layoutFile), layoutFile)) is { } layout)
        {
            var errors = new ContentErrors(file);
            TutorialBuilder.CheckAgainstLayout(tutorial, layout, errors);
            foreach (var (at, problem) in errors.Problems) c.Add(file, at, problem);
        }
        // The tutorial is passed at the planning of wave 2 of the first level, so that level needs a second wave.
        var settings = File.Exists(Path.Combine(c.Directory, GameSettingsConfig.FileName)) ? Try(() => GameContent.ReadSettings(c.Directory)) : null;
        if (settings?.Levels is not { Count: > 0 } levels || !File.Exists(Path.Combine(c.Directory, levels[0]))) return;
        var level = Try(() => GameContent.ReadLevel(c.Directory, levels[0]));
        if (level?.Waves == null || !File.Exists(Path.Combine(c.Directory, level.Waves))) return;
        var waves = Try(() => ContentLoader.Load(c.Directory, level.Waves, Waves.WavesJson.Default.LevelWavesContent));
        if (waves != null && waves.Waves.Count < 2)
        {
            c.Add(level.Waves, "$.waves", $"the first level ({levels[0]}) carries the tutorial, which is passed at the planning of wave 2, so it needs at least two waves (it has {waves.Waves.Count})");
        }
    }

    private static void CheckHints(ContentCheck c, string file)
    {
        var hints = c.Guard(file, () => Tutorial.HintsContent.Load(c.Directory));
        if (hints == null) return;
        var layoutFile = $"ui/{hints.Layout}.json";
        if (!File.Exists(Path.Combine(c.Directory, layoutFile)))
        {
            c.Add(file, "$.layout", $"there is no layout {layoutFile}");
            return;
        }
        if (c.Guard(layoutFile, () => UiLayoutLoader.Parse(c.Scratch, c.ReadText(layoutFile), layoutFile)) is not { } layout) return;
        var errors = new ContentErrors(file);
        HintsBuilder.CheckAgainstLayout(hints, layout, errors);
        foreach (var (at, problem) in errors.Problems) c.Add(file, at, problem);
    }

    // The files' own faults are reported by their own rows.
    private static T? Try<T>(Func<T> read) where T : class
    {
        try
        {
            return read();
        }
        catch (ContentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Bakes the board's walkable ground as the level does and checks that soldiers can stand on every anchor of
    /// every tile and walk from every tile to the first one.
    /// </summary>
    public static IReadOnlyList<ContentProblem> CheckWalkableGround(string file, LevelBoardContent board, BakedBoard? baked = null)
    {
        var errors = new ContentErrors(file);
        var found = new List<ContentProblem>();
        var surface = LevelNavigation.Check(baked ?? LevelNavigation.Bake(board), board, errors, "$");
        foreach (var (at, problem) in errors.Problems) found.Add(new ContentProblem(file, at, problem));
        if (surface == null || found.Count > 0) return found;
        var query = surface.FindQuery(LevelBuilder.SoldierAgentType)!;
        var first = board.Tiles.FirstOrDefault(t => t.Index == board.FirstTile);
        if (first == null) return found;
        var path = new NavigationPath(64);
        var goal = new Vector3(first.X, 0f, first.Z);
        for (var i = 0; i < board.Tiles.Count; i++)
        {
            var t = board.Tiles[i];
            if (t == first) continue;
            if (query.CalculatePath(new Vector3(t.X, 0f, t.Z), goal, NavigationQuery.AllAreas, path) != NavigationPathStatus.Complete)
            {
                found.Add(new ContentProblem(file, $"$.tiles[{i}]", $"soldiers cannot walk from this tile to the first tile ({board.FirstTile})"));
            }
        }
        return found;
    }

    /// <summary>A layout against the declaration of the screen built from it (<see cref="Screens"/>), if the game builds one.</summary>
    private static void CheckLayout(ContentCheck c, string file)
    {
        var layout = c.Guard(file, () => UiLayoutLoader.Parse(c.Scratch, c.ReadText(file), file));
        if (layout == null) return;
        var screen = Screens.FirstOrDefault(s => s.File == file);
        if (screen == null) return;
        foreach (var fault in screen.Faults(layout)) c.Add(file, fault.JsonPath, fault.Problem);
    }
}
