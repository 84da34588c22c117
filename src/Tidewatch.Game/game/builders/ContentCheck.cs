using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;

namespace Builders;

/// <summary>
/// Checks a content folder before anything is built from it: every .json file as its kind (<see cref="ContentCatalogue"/>),
/// the files the game cannot start without, and the names files give each other (a level's board, a prop's
/// model, a layout's sprite). Nothing is written anywhere; every problem is collected, one line each.
/// With <see cref="Deep"/> the boards' walkable ground is baked as a level load bakes it.
/// </summary>
public sealed class ContentCheck : IDisposable
{
    private readonly List<ContentProblem> problems = new();
    // A file read by two checks (a waves file by its own row and by each level naming it) is reported once.
    private readonly HashSet<ContentProblem> reported = new();
    private readonly List<Func<IReadOnlyList<ContentProblem>>> deferred = new();
    // Each board is baked once, whichever deferred check (the board's or a level's) asks first.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Levels.BakedBoard>> bakes = new();
    private ModelLibrary? models;
    private Game? scratch;
    private Game? previous;
    private readonly ContentCheckKeep? keep;
    private bool keepsModels;

    private ContentCheck(string directory, bool deep, ContentCheckKeep? keep = null)
    {
        Directory = directory;
        Deep = deep;
        this.keep = keep;
    }

    public string Directory { get; }
    public bool Deep { get; }
    public IReadOnlyList<ContentProblem> Problems => problems;

    /// <summary>Checks every file of <paramref name="directory"/>; an empty list means the game can start.</summary>
    public static IReadOnlyList<ContentProblem> Run(string directory, bool deep = false)
    {
        using var check = new ContentCheck(directory, deep);
        check.RunAll();
        return check.problems;
    }

    /// <summary>
    /// Checks only <paramref name="files"/> (paths under the folder, with '/'), each as its kind, with the checks of
    /// the names they give other files: for a designer's edit of a few files, or many checks of one file in a row.
    /// With <paramref name="keep"/>, what none of the files changes is read once for all the checks that share it:
    /// the models (unless a model or material file is among the files) and the game the layouts are built in.
    /// </summary>
    public static IReadOnlyList<ContentProblem> RunFiles(string directory, IReadOnlyCollection<string> files, bool deep = false, ContentCheckKeep? keep = null)
    {
        using var check = new ContentCheck(directory, deep, keep);
        check.keepsModels = keep != null && !files.Any(f => ContentCatalogue.KindOf(f)?.Name is "models" or "materials");
        foreach (var f in files)
        {
            if (ContentCatalogue.KindOf(f) is { } kind) kind.Check(check, f);
            else check.Add(f, "$", "the game reads no file here");
        }
        check.RunDeferred();
        return check.problems;
    }

    private void RunAll()
    {
        if (!System.IO.Directory.Exists(Directory))
        {
            Add(".", "$", $"the content folder is missing (looked for {Path.GetFullPath(Directory)})");
            return;
        }
        var files = System.IO.Directory.GetFiles(Directory, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Directory, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var kind in ContentCatalogue.Kinds)
        {
            if (kind.Required && !kind.Pattern.Contains('*', StringComparison.Ordinal) && !files.Contains(kind.Pattern))
            {
                Add(kind.Pattern, "$", $"the file is missing; the game cannot start without its {kind.Name}");
            }
        }
        foreach (var screen in ContentCatalogue.Screens)
        {
            if (!files.Contains(screen.File)) Add(screen.File, "$", "the file is missing; the game builds this screen at start");
        }
        // Kind by kind in the table's order, so settings come before what they name.
        var byKind = files.GroupBy(f => ContentCatalogue.KindOf(f)).ToDictionary(g => g.Key?.Name ?? "", g => g.ToList());
        foreach (var kind in ContentCatalogue.Kinds)
        {
            if (!byKind.TryGetValue(kind.Name, out var list)) continue;
            foreach (var f in list) kind.Check(this, f);
        }
        if (byKind.TryGetValue("", out var strays))
        {
            var patterns = string.Join(", ", ContentCatalogue.Kinds.Select(k => k.Pattern));
            foreach (var f in strays) Add(f, "$", $"the game reads no file here (content lives at {patterns})");
        }
        RunDeferred();
        var m = Models;
        if (ModelsBroken) return;
        foreach (var name in Levels.LevelBuilder.BuiltInModels)
        {
            if (!m.TryGetModel(name, out _)) Add("models/", "$", $"no model named '{name}', which the game draws on every level");
        }
    }

    private IconsContent? icons;
    private bool iconsRead;

    /// <summary>The icons of the folder, read once; null when the file cannot be read (its own row says why).</summary>
    public IconsContent? Icons
    {
        get
        {
            if (iconsRead) return icons;
            iconsRead = true;
            try
            {
                icons = IconsContent.Load(Directory);
            }
            catch (ContentException)
            {
                icons = null;
            }
            return icons;
        }
    }

    /// <summary>That a kind's icon, at <paramref name="path"/> of <paramref name="file"/>, is one of the icons file's.</summary>
    public void CheckIcon(string file, string path, string icon)
    {
        if (Icons is not { } all || icon.Length == 0 || all.Has(icon)) return;
        Add(file, path, $"'{icon}' is not one of the game's icons ({IconsContent.File}); they are: {string.Join(", ", all.Icons.Keys)}");
    }

    /// <summary>The models and materials of the folder, read once (their files' problems are reported at the first use).</summary>
    public ModelLibrary Models
    {
        get
        {
            if (models != null) return models;
            if (keepsModels && keep!.Models is { } kept)
            {
                models = kept.Library;
                ModelsBroken = kept.Problems.Count > 0;
                AddAll(kept.Problems);
                return models;
            }
            models = new ModelLibrary();
            var found = models.Check(Directory);
            if (keepsModels) keep!.Models = (models, found);
            ModelsBroken = found.Count > 0;
            AddAll(found);
            return models;
        }
    }

    /// <summary>A model or material file has problems of its own; names of models are then not followed (each would be a problem).</summary>
    public bool ModelsBroken { get; private set; }

    /// <summary>The names of the models that read well, for messages.</summary>
    public string ModelList => string.Join(", ", Models.ModelNames.Order(StringComparer.Ordinal));

    /// <summary>A game with no data folder and no window, for building layouts as the game builds them.</summary>
    public Game Scratch
    {
        get
        {
            if (scratch != null) return scratch;
            previous = Game.CurrentOrNull;
            if (keep?.Scratch is { } kept)
            {
                kept.MakeCurrent();
                return scratch = kept;
            }
            scratch = new Game(new GameOptions
            {
                BuildList = [new SceneDefinition("Content check", _ => { })],
                ContentDirectory = Directory,
                DataDirectory = null,
            });
            UI.ButtonFaces.Ensure(scratch);
            Tutorial.TutorialLooks.Ensure(scratch);
            if (keep != null) keep.Scratch = scratch;
            return scratch;
        }
    }

    /// <summary>
    /// A heavy check that shares nothing with the others (a board's bake): the queued ones run side by side after
    /// the rest of the pass, and their problems are reported in the order they were queued.
    /// </summary>
    public void Defer(Func<IReadOnlyList<ContentProblem>> check) => deferred.Add(check);

    /// <summary>The board file's walkable ground baked as a level load bakes it, once per check (safe from the deferred checks' threads).</summary>
    public Levels.BakedBoard Bake(string boardFile, Tiles.LevelBoardContent board) =>
        bakes.GetOrAdd(boardFile, _ => new Lazy<Levels.BakedBoard>(() => Levels.LevelNavigation.Bake(board))).Value;

    private void RunDeferred()
    {
        var results = new IReadOnlyList<ContentProblem>[deferred.Count];
        Parallel.For(0, deferred.Count, i => results[i] = deferred[i]());
        foreach (var r in results) AddAll(r);
        deferred.Clear();
    }

    public void Add(string file, string jsonPath, string problem) => Add(new ContentProblem(file, jsonPath, problem));

    private void Add(ContentProblem p)
    {
        if (reported.Add(p)) problems.Add(p);
    }

    private void AddAll(IEnumerable<ContentProblem> found)
    {
        foreach (var p in found) Add(p);
    }

    /// <summary>Runs a reader of <paramref name="file"/>; its content errors become problems, and so does any other failure.</summary>
    public T? Guard<T>(string file, Func<T> read) where T : class
    {
        try
        {
            return read();
        }
        catch (ContentException e)
        {
            AddAll(e.Problems);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A reader that trips over the file instead of reporting it: still one line, never a stack trace.
            Add(file, "$", $"the file cannot be read as its kind ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    /// <summary>Checks that <paramref name="target"/>, named at <paramref name="jsonPath"/> of <paramref name="file"/>, is a file of the kind.</summary>
    public void Reference(string file, string jsonPath, string target, string kindName)
    {
        var normal = target.Replace('\\', '/');
        if (!File.Exists(Path.Combine(Directory, normal)))
        {
            Add(file, jsonPath, $"names '{target}', which does not exist");
            return;
        }
        var kind = ContentCatalogue.KindOf(normal);
        if (kind?.Name != kindName) Add(file, jsonPath, $"names '{target}', which is not a {kindName} file ({ContentCatalogue.Kinds.First(k => k.Name == kindName).Pattern})");
    }

    public string ReadText(string file) => System.Text.Encoding.UTF8.GetString(ReadBytes(file));

    public byte[] ReadBytes(string file) => ContentLoader.ReadBytes(Directory, file);

    public void Dispose()
    {
        if (scratch == null) return;
        if (ReferenceEquals(scratch, keep?.Scratch)) keep.Clear();
        else scratch.Dispose();
        scratch = null;
        previous?.MakeCurrent();
    }
}

/// <summary>
/// What many content checks of a few files in a row share (<see cref="ContentCheck.RunFiles"/>): the models and
/// materials as read by the first check that needed them, and the game the layouts are built in, emptied after
/// every check.
/// </summary>
public sealed class ContentCheckKeep : IDisposable
{
    private readonly List<SceneObject> roots = new();
    private readonly HashSet<SceneObject> own = new();
    private Game? scratch;

    internal (ModelLibrary Library, IReadOnlyList<ContentProblem> Problems)? Models { get; set; }

    /// <summary>The kept game; what stands in it when it is kept stays, everything built after is removed after each check.</summary>
    internal Game? Scratch
    {
        get => scratch;
        set
        {
            scratch = value;
            own.Clear();
            if (value == null) return;
            Roots(value);
            own.UnionWith(roots);
        }
    }

    /// <summary>Removes everything a check built in the kept game.</summary>
    internal void Clear()
    {
        if (scratch == null) return;
        Roots(scratch);
        foreach (var r in roots)
        {
            if (!own.Contains(r)) SceneObject.Destroy(r);
        }
        scratch.Step(0f);
    }

    private void Roots(Game game)
    {
        roots.Clear();
        for (var i = 0; i < game.Scenes.SceneCount; i++) game.Scenes.GetSceneAt(i).GetRootObjects(roots);
        game.Scenes.Persistent.GetRootObjects(roots);
    }

    public void Dispose()
    {
        scratch?.Dispose();
        Scratch = null;
        Models = null;
    }
}
