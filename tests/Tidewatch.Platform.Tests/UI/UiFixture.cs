/*
 * Gives the UI tests a running game without a window, and short calls to build widgets and drive
 * the pointer. Widgets are scene objects under the root rectangle of the canvas or under a given
 * parent. Property changes and pointer events take effect when the host steps, so tests set up
 * first, step, and then read results. Disposing the world disposes the host.
 */
using System.Numerics;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

/// <summary>A headless game with one overlay canvas (one unit = one pixel unless told) and helpers to build widgets.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 1280, int height = 720, string? contentDirectory = null)
    {
        // The scene is empty, so only what a test builds is present. Exceptions from hooks are
        // rethrown, so that they fail the test.
        Host = new HeadlessHost([new SceneDefinition("Main", _ => { })], contentDirectory ?? TestContent.Directory, rethrowHookExceptions: true,
            screenWidth: width, screenHeight: height);
        Host.Start();
        Canvas = MakeCanvas("Canvas", 0);
    }

    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public UiSystem Ui => UiSystem.Of(Game);
    public Canvas Canvas { get; }
    public UiRect Root => Canvas.GetComponent<UiRect>()!;

    public Canvas MakeCanvas(string name, int sortOrder, CanvasScaleMode mode = CanvasScaleMode.ConstantPixelSize)
    {
        var obj = new SceneObject(Game, name);
        // Added before the canvas, and relied on by Root, which expects the rectangle to exist.
        obj.AddComponent<UiRect>();
        return obj.AddComponent<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.ScaleMode = mode;
        });
    }

    /// <summary>An element with its top-left corner at (x, y) of the parent and the given size.</summary>
    public UiRect Box(string name, float x, float y, float w, float h, UiRect? parent = null)
    {
        var obj = new SceneObject(Game, name, (parent ?? Root).Transform);
        var r = obj.AddComponent<UiRect>();
        // Zero anchors and pivot put the origin at the parent's top-left, so x and y are plain
        // offsets and do not shift with either size.
        r.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    public UiImage Image(string name, float x, float y, float w, float h, UiRect? parent = null) =>
        Box(name, x, y, w, h, parent).AddComponent<UiImage>();

    public T With<T>(UiRect r) where T : Component, new() => r.AddComponent<T>();

    /// <summary>Lays out (a frame) so pointer events see the widgets.</summary>
    public void Frame(int n = 1) => Host.StepFrames(n);

    /// <summary>
    /// The move comes first so that the button goes down at the new place; both are handled in one
    /// step.
    /// </summary>
    public void Press(float x, float y)
    {
        Host.PointerMove(x, y);
        Host.PointerDown();
        Host.Step();
    }

    public void MoveTo(float x, float y)
    {
        Host.PointerMove(x, y);
        Host.Step();
    }

    public void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>
    /// Takes two steps, so the press is handled in a frame before the release.
    /// </summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Dispose() => Host.Dispose();
}
