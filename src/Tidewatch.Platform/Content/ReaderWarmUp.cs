namespace Tidewatch.Platform.Content;

/// <summary>
/// Prepares the JSON readers of the engine's own files (interface layouts, models and materials, visual profiles,
/// physics layers, navigation, the key-value store) ahead of their first read. A reader's first use costs several
/// milliseconds of setting up its metadata (mostly code compiled for it on first use), 40 for the interface
/// layouts, and the start-up would pay it on the main thread before the first frame; done on another thread while
/// the main thread waits for the window to open, the first reads find them ready. Each step is safe to run on any
/// thread, once or many times.
/// </summary>
public static class ReaderWarmUp
{
    /// <summary>One step per reader, the largest first.</summary>
    public static IReadOnlyList<Action> Steps { get; } =
    [
        () => ContentLoader.TypeInfo(UI.UiLayoutJsonContext.Default.UiLayoutFileData),
        () => ContentLoader.TypeInfo(Rendering.RenderingJsonContext.Default.MaterialFileJson),
        () => ContentLoader.TypeInfo(Rendering.RenderingJsonContext.Default.ModelFileJson),
        () => ContentLoader.TypeInfo(Rendering.RenderingJsonContext.Default.VisualProfileJson),
        () => ContentLoader.TypeInfo(Physics.PhysicsJson.Default.LayersFile),
        () => ContentLoader.TypeInfo(Navigation.NavigationContentJsonContext.Default.NavigationContentJson),
        () => _ = Storage.KeyValueJson.Default.KeyValueFile,
    ];

    /// <summary>
    /// Runs the steps in order on a thread of their own and returns at once. One thread, not many: readers set up
    /// side by side wait on each other inside the runtime. A step that fails is dropped: the real read does the
    /// same work again and reports the fault where it belongs.
    /// </summary>
    public static void Start(IReadOnlyList<Action> steps)
    {
        var thread = new Thread(() =>
        {
            foreach (var step in steps)
            {
                try
                {
                    step();
                }
                catch (Exception)
                {
                    // The first read on the main thread meets the same fault and reports it.
                }
            }
        })
        {
            IsBackground = true,
            Name = "Reader warm-up",
        };
        thread.Start();
    }
}
