using System.Numerics;

namespace Tidewatch.Platform;

/// <summary>
/// A designer asset that code copies: a named builder that makes a fresh scene object tree with its components
/// and their designer values. The copy's components are created only after the whole tree is built.
/// </summary>
public sealed class Template<T> where T : Component
{
    private readonly Func<Game, T> build;

    public Template(string name, Func<Game, T> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public T CreateCopy(Transform? parent = null) => CreateCopy(parent, null, null, false);

    public T CreateCopy(Vector3 position, Quaternion rotation, Transform? parent = null) => CreateCopy(parent, position, rotation, true);

    /// <summary>A copy placed at a local position and rotation under its parent.</summary>
    public T CreateCopyLocal(Transform parent, Vector3 localPosition, Quaternion localRotation)
    {
        var game = parent.Game;
        game.Lifecycle.BeginBatch();
        try
        {
            var root = build(game);
            root.Transform.SetParent(parent, keepWorldValues: false);
            root.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
            return root;
        }
        finally
        {
            game.Lifecycle.EndBatch();
        }
    }

    private T CreateCopy(Transform? parent, Vector3? position, Quaternion? rotation, bool world)
    {
        var game = parent?.Game ?? Game.Current;
        game.Lifecycle.BeginBatch();
        try
        {
            var root = build(game);
            if (parent != null) root.Transform.SetParent(parent, keepWorldValues: world);
            if (world) root.Transform.SetPositionAndRotation(position!.Value, rotation!.Value);
            return root;
        }
        finally
        {
            game.Lifecycle.EndBatch();
        }
    }

    public override string ToString() => $"template {Name}";
}

/// <summary>The templates content can name, per game.</summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, object> templates = new(StringComparer.Ordinal);

    public Template<T> Register<T>(string name, Func<Game, T> build) where T : Component
    {
        var t = new Template<T>(name, build);
        templates[name] = t;
        return t;
    }

    public bool Contains(string name) => templates.ContainsKey(name);

    public Template<T> Get<T>(string name) where T : Component
    {
        if (!templates.TryGetValue(name, out var t)) throw new KeyNotFoundException($"no template named '{name}'");
        return t as Template<T> ?? throw new InvalidCastException($"template '{name}' does not make a {typeof(T).Name}");
    }

    public IEnumerable<string> Names => templates.Keys;
}
