using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>A widget the code looks up in a screen's layout: its path of names under the root, and the component it needs.</summary>
public readonly record struct WidgetPath<T>(string Path) where T : Component
{
    /// <summary>This widget's path below another declared widget ("Key/Label" below "Rows/Row"), for a copy of that widget.</summary>
    public string Below<TParent>(WidgetPath<TParent> parent) where TParent : Component =>
        Path.StartsWith(parent.Path + "/", StringComparison.Ordinal) ? Path[(parent.Path.Length + 1)..]
            : throw new ArgumentException($"'{Path}' is not below '{parent.Path}'", nameof(parent));
}

/// <summary>A fault of a built layout against its declaration: at a widget (by path), or with no widget at a JSON path of the file.</summary>
public readonly record struct LayoutFault(string? Widget, string JsonPath, string Problem)
{
    public static LayoutFault At(string widget, string problem) => new(widget, $"widget '{widget}'", problem);
}

/// <summary>
/// A screen's layout file (content/ui/NAME.json) and every widget the code looks up in it, declared once beside
/// the code that builds the screen. The builder gets its widgets through the declared paths and the content check
/// checks the same declaration against the file, so a widget the file lacks is refused before the game starts,
/// with the file and the widget's path.
/// </summary>
public sealed class ScreenLayout
{
    private readonly List<(string Path, string Needs, Func<SceneObject, bool> Has)> widgets = [];

    private static readonly System.Collections.Concurrent.ConcurrentQueue<ScreenLayout> declared = new();
    private int timesLoaded;

    public ScreenLayout(string name)
    {
        Name = name;
        declared.Enqueue(this);
    }

    /// <summary>Every declaration made so far in this process, for the test that every screen built is checked.</summary>
    public static IEnumerable<ScreenLayout> Declared => declared;

    /// <summary>How often <see cref="Load"/> built this layout in this process (any game).</summary>
    public int TimesLoaded => Volatile.Read(ref timesLoaded);

    /// <summary>The layout's name under content/ui/, without ".json".</summary>
    public string Name { get; }
    public string File => $"ui/{Name}.json";
    public IEnumerable<string> WidgetPaths => widgets.Select(w => w.Path);

    /// <summary>What the code needs of the built layout beyond its widgets (a text's placeholder, the kind of canvas).</summary>
    public Func<UiLayout, IEnumerable<LayoutFault>>? Rules { get; init; }

    /// <summary>Declares a widget the code looks up, with the component it needs there.</summary>
    public WidgetPath<T> Widget<T>(string path) where T : Component
    {
        widgets.Add((path, NeedsName(typeof(T)), o => o.GetComponent<T>() != null));
        return new WidgetPath<T>(path);
    }

    /// <summary>Every fault of a built layout: each declared widget missing or without its component, then the rules' faults.</summary>
    public List<LayoutFault> Faults(UiLayout layout)
    {
        var faults = new List<LayoutFault>();
        foreach (var (path, needs, has) in widgets)
        {
            var found = layout.Root.Transform.Find(path);
            if (found == null) faults.Add(LayoutFault.At(path, "the game looks for this widget and it is not in the layout"));
            else if (!has(found.SceneObject)) faults.Add(LayoutFault.At(path, $"the game needs {needs} here"));
        }
        if (Rules != null) faults.AddRange(Rules(layout));
        return faults;
    }

    /// <summary>
    /// Builds the layout (this one, or another file by name or path, which must hold the same widgets) under
    /// <paramref name="parent"/>, refusing it with its first fault named when it does not fit the declaration.
    /// </summary>
    public UiLayout Load(Game game, Transform? parent = null, string? layoutName = null)
    {
        Interlocked.Increment(ref timesLoaded);
        var layout = UiLayoutLoader.Load(game, layoutName ?? Name, parent);
        var faults = Faults(layout);
        if (faults.Count > 0) throw new UiLayoutException(layout.File, faults[0].Widget, faults[0].Problem);
        return layout;
    }

    private static string NeedsName(Type t) =>
        t == typeof(UiButton) ? "a button"
        : t == typeof(UiText) ? "a text"
        : t == typeof(UiImage) ? "an image"
        : t == typeof(UiSlider) ? "a slider"
        : t == typeof(UiToggle) ? "a toggle"
        : t == typeof(UiInputField) ? "an inputField"
        : t == typeof(EventTrigger) ? "an eventTrigger"
        : "a widget";
}

/// <summary>Looks up a declared widget in a built layout.</summary>
public static class WidgetPathLookup
{
    public static T Get<T>(this UiLayout layout, WidgetPath<T> widget) where T : Component => layout.Get<T>(widget.Path);
}
