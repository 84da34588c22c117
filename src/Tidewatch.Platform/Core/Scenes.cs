namespace Tidewatch.Platform;

/// <summary>One entry of the build list: a scene's name and the builder that makes its objects from content.</summary>
public sealed record SceneDefinition(string Name, Action<SceneBuildContext> Build);

/// <summary>What a scene builder gets: the game, the scene being filled and the content folder.</summary>
public sealed record SceneBuildContext(Game Game, Scene Scene, string ContentDirectory);

/// <summary>A loaded scene: its root objects, name and build index.</summary>
public sealed class Scene
{
    // Room for a fight's floating figures and effects at the root without growing the list in a frame.
    private readonly List<SceneObject> roots = new(256);

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the scene that keeps objects across loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }
    public int RootCount => roots.Count;
    public SceneObject GetRoot(int index) => roots[index];

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(roots);

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A request that completes on a later frame, such as a scene load.</summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Runs when the operation completes; at once for an operation that has already completed.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}

public enum SceneLoadMode
{
    Additive,
    Single,
}

/// <summary>
/// The build list and the loaded scenes. Loads and unloads are applied at the start of the next frame
/// (step 1), so "loaded" always means "at the start of a frame, before any first frame hook runs".
/// </summary>
public sealed class SceneManager
{
    private readonly Game game;
    private readonly List<Scene> loaded = new();
    private readonly List<PendingOp> pending = new();
    private readonly List<SceneObject> scratch = new();
    private Scene? active;
    private Scene? building;

    internal SceneManager(Game game, IReadOnlyList<SceneDefinition> buildList)
    {
        this.game = game;
        BuildList = buildList;
        Persistent = new Scene("KeptAcrossLoads", -1) { IsLoaded = true };
    }

    public IReadOnlyList<SceneDefinition> BuildList { get; private set; }

    /// <summary>
    /// Puts a new build list in place (content read again): scenes loaded from now on are built by it; scenes
    /// already loaded stay as they are, with the index they were loaded under.
    /// </summary>
    public void ReplaceBuildList(IReadOnlyList<SceneDefinition> buildList)
    {
        if (buildList.Count == 0) throw new ArgumentException("a build list needs at least the first scene", nameof(buildList));
        BuildList = buildList;
    }

    /// <summary>The scene that holds objects kept across loads; not counted among the loaded scenes.</summary>
    public Scene Persistent { get; }

    public int SceneCount => loaded.Count;

    /// <summary>Loaded scenes in slots: slot 0 is the first scene loaded (the main scene).</summary>
    public Scene GetSceneAt(int slot) => loaded[slot];

    public Scene ActiveScene => active ?? Persistent;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void SetActiveScene(Scene scene)
    {
        if (scene.IsLoaded) active = scene;
    }

    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in loaded)
        {
            if (s.BuildIndex == buildIndex) return s;
        }
        return null;
    }

    internal Scene SceneForNewObjects => building ?? active ?? Persistent;

    /// <summary>Asks for a scene to be loaded; it is built at the start of the next frame.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Additive)
    {
        if ((uint)buildIndex >= (uint)BuildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build list has {BuildList.Count} scenes");
        }
        var op = new AsyncOperation();
        pending.Add(new PendingOp(true, buildIndex, null, mode, op));
        return op;
    }

    /// <summary>Asks for a loaded scene to be unloaded at the start of the next frame; null when none has that index.</summary>
    public AsyncOperation? UnloadSceneAsync(int buildIndex)
    {
        var scene = GetSceneByBuildIndex(buildIndex);
        return scene == null ? null : UnloadSceneAsync(scene);
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        pending.Add(new PendingOp(false, scene.BuildIndex, scene, SceneLoadMode.Additive, op));
        return op;
    }

    /// <summary>Builds a scene now; used for the main scene before the first frame.</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        var def = BuildList[buildIndex];
        var scene = new Scene(def.Name, buildIndex);
        loaded.Add(scene);
        active ??= scene;
        var previous = building;
        building = scene;
        game.Lifecycle.BeginBatch();
        try
        {
            def.Build(new SceneBuildContext(game, scene, game.ContentDirectory));
        }
        finally
        {
            building = previous;
            scene.IsLoaded = true;
            game.Lifecycle.EndBatch();
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ApplyPending()
    {
        if (pending.Count == 0) return;
        // Requests made while applying (by created hooks) wait for the next frame.
        var count = pending.Count;
        for (var i = 0; i < count; i++)
        {
            var p = pending[i];
            if (p.Load)
            {
                if (p.Mode == SceneLoadMode.Single)
                {
                    for (var s = loaded.Count - 1; s >= 0; s--) UnloadNow(loaded[s]);
                }
                LoadSceneNow(p.BuildIndex);
            }
            else if (p.Scene != null && p.Scene.IsLoaded)
            {
                UnloadNow(p.Scene);
            }
            p.Operation.Complete();
        }
        pending.RemoveRange(0, count);
    }

    internal void UnloadNow(Scene scene)
    {
        if (!scene.IsLoaded) return;
        scratch.Clear();
        scene.GetRootObjects(scratch);
        foreach (var o in scratch) game.Lifecycle.DestroyNow(o);
        scratch.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.Count > 0 ? loaded[0] : null;
        SceneUnloaded?.Invoke(scene);
    }

    internal void UnloadAll()
    {
        for (var s = loaded.Count - 1; s >= 0; s--) UnloadNow(loaded[s]);
        scratch.Clear();
        Persistent.GetRootObjects(scratch);
        foreach (var o in scratch) game.Lifecycle.DestroyNow(o);
        scratch.Clear();
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.scene == Persistent) return;
        root.scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetSceneRecursive(root, Persistent);
    }

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.scene = scene;
        for (var i = 0; i < obj.Transform.ChildCount; i++) SetSceneRecursive(obj.Transform.GetChild(i).SceneObject, scene);
    }

    /// <summary>The first component of type T on an active object in the loaded scenes (persistent objects last).</summary>
    public T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in loaded)
        {
            var found = FindIn(s, includeInactive);
            if (found != null) return found;
        }
        return FindIn(Persistent, includeInactive);

        T? FindIn(Scene s, bool inactive)
        {
            for (var i = 0; i < s.RootCount; i++)
            {
                var r = s.GetRoot(i);
                if (r.isDestroyed) continue;
                var c = r.GetComponentInChildren<T>(inactive);
                if (c != null) return c;
            }
            return null;
        }
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var s in loaded) Collect(s);
        Collect(Persistent);

        void Collect(Scene s)
        {
            for (var i = 0; i < s.RootCount; i++)
            {
                var r = s.GetRoot(i);
                if (!r.isDestroyed) r.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var s in loaded)
        {
            var f = FindTagIn(s, tag);
            if (f != null) return f;
        }
        return FindTagIn(Persistent, tag);
    }

    private static SceneObject? FindTagIn(Scene s, string tag)
    {
        for (var i = 0; i < s.RootCount; i++)
        {
            var f = FindTag(s.GetRoot(i), tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (o.isDestroyed || !o.activeInHierarchy) return null;
        if (o.Tag == tag) return o;
        for (var i = 0; i < o.Transform.ChildCount; i++)
        {
            var f = FindTag(o.Transform.GetChild(i).SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    private readonly record struct PendingOp(bool Load, int BuildIndex, Scene? Scene, SceneLoadMode Mode, AsyncOperation Operation);
}
