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

namespace GameFlow;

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

/// <summary>A screen layout the game builds and the widgets its code looks up in it.</summary>
public sealed record ScreenLayout(string File, params (string Path, Type Kind)[] Widgets)
{
    /// <summary>Checks the code's own demands on the built layout beyond its widgets (such as a text's placeholder).</summary>
    public Action<UiLayout, ContentErrors>? Extra { get; init; }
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
        new("enemies", Waves.EnemiesContent.File, true, (c, f) => c.Guard(f, () => Waves.EnemiesContent.Load(c.Directory))),
        new("waves", "waves/*.json", false, (c, f) => c.Guard(f, () => ContentLoader.Load(c.Directory, f, Waves.WavesJson.Default.LevelWavesContent))),
        new("squads", SquadsContent.File, true, CheckSquads),
        new("physics layers", "physics/layers.json", true, (c, f) => c.Guard(f, () => PhysicsLayers.Parse(c.ReadText(f), f))),
        new("materials", "visuals/materials.json", false, (c, f) => _ = c.Models),
        new("tile looks", TileVisualsConfig.File, true, (c, f) => c.Guard(f, () => TileVisualsConfig.Load(c.Directory))),
        new("visual profile", "visuals/*.json", false, (c, f) => c.Guard(f, () => VisualProfile.Parse(f, c.ReadText(f)))),
        new("models", "models/*.json", false, (c, f) => _ = c.Models),
        new("screen layout", "ui/*.json", false, CheckLayout),
        new("navigation", "navigation/*.json", false, (c, f) => c.Guard(f, () => NavigationContentReader.Read(c.ReadBytes(f), f))),
    ];

    /// <summary>The layouts the game builds at start, with the widgets the code looks up.</summary>
    public static readonly IReadOnlyList<ScreenLayout> Screens =
    [
        new("ui/planning.json", ("Panel", typeof(UiRect)), ("Panel/Buy", typeof(UiButton)), ("Panel/Buy", typeof(UiImage)),
            ("Panel/Buy/Label", typeof(UiText)), ("Panel/Start", typeof(UiButton)))
        {
            Extra = (layout, errors) =>
            {
                if (layout.Find<UiText>("Panel/Buy/Label") is { } label && !label.Text.Contains("{0}", StringComparison.Ordinal))
                {
                    errors.Add("widget 'Panel/Buy/Label'", "the label's text is the price format and needs a {0} for the price");
                }
            },
        },
        new("ui/squad_badge.json", ("Content", typeof(UiRect)), ("Content/Tier", typeof(UiText)), ("Content/Type", typeof(UiImage)))
        {
            Extra = (layout, errors) =>
            {
                if (layout.Canvas is not { RenderMode: CanvasRenderMode.WorldSpace })
                {
                    errors.Add("$.canvas", "the squad badge needs a world-space canvas (\"canvas\": { \"renderMode\": \"worldSpace\" })");
                }
            },
        },
        new("ui/camera_area.json", ("Area", typeof(EventTrigger))),
        new("ui/wave-end.json", ("Panel/Continue", typeof(UiButton)), ("Panel/Continue/Label", typeof(UiText)), ("Panel/Title", typeof(UiText)),
            ("Panel/Detail", typeof(UiText)), ("Panel/Star", typeof(UiImage))),
    ];

    /// <summary>The kind of a file (its path under the content folder, with '/'), or null when no kind lives there.</summary>
    public static ContentKind? KindOf(string relativePath)
    {
        foreach (var k in Kinds)
        {
            if (k.Matches(relativePath)) return k;
        }
        return null;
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
        try
        {
            var board = LevelBuilder.LoadBoard(c.Directory, level.Board);
            var enemies = Waves.EnemiesContent.Load(c.Directory);
            var island = board.Island.Select(p => new Vector2(p[0], p[1])).ToList();
            Waves.LevelWavesContent.Load(c.Directory, level.Waves!, enemies, island);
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

    private static void CheckSquads(ContentCheck c, string file)
    {
        var squads = c.Guard(file, () => SquadsContent.Load(c.Directory));
        if (squads == null) return;
        var places = LevelBuilder.AnchorLayouts.Length;
        foreach (var (name, config) in new (string, Units.UnitConfig)[] { ("tank", squads.Tank), ("berserk", squads.Berserk), ("archer", squads.Archer), ("catapult", squads.Catapult) })
        {
            var units = Units.UnitConfig.UnitsForTier(config.MaxTier);
            if (units > places) c.Add(file, $"$.{name}.maxTier", $"a squad of this tier has {units} soldiers but a tile has places for at most {places}; lower maxTier");
        }
    }

    private static void CheckBoard(ContentCheck c, string file)
    {
        var board = c.Guard(file, () => LevelBuilder.LoadBoard(c.Directory, file));
        if (board == null) return;
        var models = c.Models;
        for (var i = 0; i < board.Props.Count && !c.ModelsBroken; i++)
        {
            var name = board.Props[i].Model;
            var choices = LevelBuilder.PropModels.TryGetValue(name, out var list) ? list : [name];
            foreach (var m in choices)
            {
                if (!models.TryGetModel(m, out _)) c.Add(file, $"$.props[{i}].model", $"no model named '{m}' in models/ (the models are: {c.ModelList})");
            }
        }
        if (board.Visuals != null) c.Reference(file, "$.visuals", board.Visuals, "visual profile");
        if (c.Deep) CheckWalkableGround(c, file, board);
    }

    /// <summary>
    /// Bakes the board's walkable ground as the level does and checks that soldiers can stand on every anchor of
    /// every tile and walk from every tile to the first one.
    /// </summary>
    public static void CheckWalkableGround(ContentCheck c, string file, LevelBoardContent board)
    {
        var errors = new ContentErrors(file);
        var surface = LevelNavigation.Check(board, errors, "$");
        foreach (var (at, problem) in errors.Problems) c.Add(file, at, problem);
        if (surface == null || errors.Problems.Count > 0) return;
        var query = surface.FindQuery(LevelBuilder.SoldierAgentType)!;
        var first = board.Tiles.FirstOrDefault(t => t.Index == board.FirstTile);
        if (first == null) return;
        var path = new NavigationPath(64);
        var goal = new Vector3(first.X, 0f, first.Z);
        for (var i = 0; i < board.Tiles.Count; i++)
        {
            var t = board.Tiles[i];
            if (t == first) continue;
            if (query.CalculatePath(new Vector3(t.X, 0f, t.Z), goal, NavigationQuery.AllAreas, path) != NavigationPathStatus.Complete)
            {
                c.Add(file, $"$.tiles[{i}]", $"soldiers cannot walk from this tile to the first tile ({board.FirstTile})");
            }
        }
    }

    private static void CheckLayout(ContentCheck c, string file)
    {
        var layout = c.Guard(file, () => UiLayoutLoader.Parse(c.Scratch, c.ReadText(file), file));
        if (layout == null) return;
        var screen = Screens.FirstOrDefault(s => s.File == file);
        if (screen == null) return;
        var errors = new ContentErrors(file);
        foreach (var (path, kind) in screen.Widgets)
        {
            var found = layout.Root.Transform.Find(path);
            if (found == null) errors.Add($"widget '{path}'", "the game looks for this widget and it is not in the layout");
            else if (!Has(found.SceneObject, kind)) errors.Add($"widget '{path}'", $"the game needs a {KindName(kind)} here");
        }
        screen.Extra?.Invoke(layout, errors);
        foreach (var (path, problem) in errors.Problems) c.Add(file, path, problem);
    }

    private static bool Has(SceneObject o, Type t) =>
        t == typeof(UiButton) ? o.GetComponent<UiButton>() != null
        : t == typeof(UiText) ? o.GetComponent<UiText>() != null
        : t == typeof(UiImage) ? o.GetComponent<UiImage>() != null
        : t == typeof(EventTrigger) ? o.GetComponent<EventTrigger>() != null
        : o.GetComponent<UiRect>() != null;

    private static string KindName(Type t) =>
        t == typeof(UiButton) ? "button" : t == typeof(UiText) ? "text" : t == typeof(UiImage) ? "image" : t == typeof(EventTrigger) ? "eventTrigger" : "widget";
}
