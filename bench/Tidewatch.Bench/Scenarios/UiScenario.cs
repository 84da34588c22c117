/*
 * Builds one canvas and measures it in two loops after an uncounted warm-up. The first calls the
 * layout pass and the draw list build directly and times each apart; the second steps whole frames
 * of the host, then builds the draw list. Change gives the row labels new numbers before each of
 * these frames, so there is always text to lay out again. The icon atlas is timed separately, at
 * its first use and once more at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.UI;

namespace Tidewatch.Bench;

/// <summary>
/// A canvas of 500 widgets (100 rows of a sliced panel, an icon, a label, a button with a label) in a vertical
/// layout group, where the 100 row labels show a new number every frame. Layout is the UI's layout pass (with
/// the relayout of the changed labels); draw is building the draw list a backend draws.
/// </summary>
[Scenario("ui")]
public static class UiScenario
{
    private const int Rows = 100;

    public static void Run(TextWriter output)
    {
        using var host = new HeadlessHost([new SceneDefinition("Main", _ => { })], screenWidth: 1280, screenHeight: 720);
        host.Start();
        var game = host.Game;
        var ui = UiSystem.Of(game);
        ui.Icons = IconsContent.Load(BenchContent.Directory);
        // The content must hold at least one icon: the rows pick theirs by remainder, and a length
        // of zero would throw.
        var iconNames = ui.Icons.Icons.Keys.ToArray();
        var atlasWatch = Stopwatch.StartNew();
        // Read only for the work its first use causes, which is timed here and so kept out of the
        // frame figures.
        _ = ui.IconTexture;
        atlasWatch.Stop();
        var canvasObj = new SceneObject(game, "Canvas");
        canvasObj.AddComponent<UiRect>();
        canvasObj.AddComponent<Canvas>();
        var list = new SceneObject(game, "List", canvasObj.Transform).AddComponent<UiRect>();
        list.Stretch();
        var group = list.AddComponent<UiLayoutGroup>();
        group.Axis = UiLayoutAxis.Vertical;
        group.Spacing = 2;
        group.ControlChildCross = true;
        group.ExpandCross = true;
        var labels = new UiText[Rows];
        // Starts with the list itself and grows by five a row (row, icon, count, button, button
        // label), so 1 + 100 * 5 = 501 is printed. The canvas is not counted.
        var widgets = 1;
        for (var i = 0; i < Rows; i++)
        {
            // The rows all pass y 0 because the vertical group places them; the widgets inside a
            // row have no group and keep the positions given here.
            var row = Widget(game, "Row", list, 0, 0, 1200, 6);
            var bg = row.AddComponent<UiImage>();
            bg.Sprite = ui.Sprites.Find("panel");
            bg.Type = UiImageType.Sliced;
            var icon = Widget(game, "Icon", row, 4, 0, 6, 6).AddComponent<UiImage>();
            icon.Sprite = ui.Sprites.Find(iconNames[i % iconNames.Length]);
            labels[i] = Widget(game, "Count", row, 20, 0, 300, 6).AddComponent<UiText>();
            labels[i].FontSize = 6;
            labels[i].Wrap = false;
            var buttonRect = Widget(game, "Button", row, 1000, 0, 100, 6);
            buttonRect.AddComponent<UiImage>().Sprite = ui.Sprites.Find("panel");
            buttonRect.AddComponent<UiButton>();
            var buttonLabel = Widget(game, "Label", buttonRect, 0, 0, 100, 6).AddComponent<UiText>();
            buttonLabel.Text = "<b>Buy</b> <sprite name=coin>";
            buttonLabel.FontSize = 6;
            widgets += 5;
        }

        var frame = 100_000; // six-digit numbers all the way, so no label grows its buffers while measured
        // Each label's number rises by 7 a frame, so it is never the one already shown. The
        // longest run makes 4,300 calls, ending at 104,300 * 7 + 99 = 730,199, still six digits.
        void Change()
        {
            frame++;
            for (var i = 0; i < Rows; i++) labels[i].SetNumber(frame * 7L + i);
        }

        for (var i = 0; i < Budget.Of(300, 10); i++)
        {
            Change();
            host.Step();
            ui.BuildDrawList();
        }

        var frames = Budget.Of(2000, 20);
        var layoutTicks = 0L;
        var drawTicks = 0L;
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            Change();
            // Taken after Change, so setting the numbers is left out of the layout time, though
            // its allocations count in ui_alloc_bytes_per_frame.
            var t0 = Stopwatch.GetTimestamp();
            ui.UpdateLayout();
            var t1 = Stopwatch.GetTimestamp();
            ui.BuildDrawList();
            var t2 = Stopwatch.GetTimestamp();
            layoutTicks += t1 - t0;
            drawTicks += t2 - t1;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Whole frames (input, pointer events, layout at the draw stage) with the pointer over the list.
        host.PointerMove(640, 300);
        // A second window with its own start. Here the stopwatch also covers Change and the host's
        // step, so ui_frame_us is more than layout and draw added up.
        before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            Change();
            host.Step();
            ui.BuildDrawList();
        }
        sw.Stop();
        var frameAllocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Microseconds per tick, already divided by the frames: at 1,000,000,000 ticks a second
        // and 2,000 frames, 400,000,000 ticks of layout print as 200.0.
        var us = 1e6 / Stopwatch.Frequency / frames;
        var again = Stopwatch.StartNew();
        // Builds the same icons into a library of its own and drops the result, after the frame
        // loops so that it does not disturb them.
        IconAtlas.Build(new SpriteLibrary(), ui.Icons!);
        again.Stop();
        output.WriteLine($"ui_icon_atlas_first_ms = {atlasWatch.Elapsed.TotalMilliseconds:F1}");
        output.WriteLine($"ui_icon_atlas_ms = {again.Elapsed.TotalMilliseconds:F1}");
        output.WriteLine($"ui_widgets = {widgets}");
        output.WriteLine($"ui_changing_labels = {Rows}");
        output.WriteLine($"ui_layout_us = {layoutTicks * us:F1}");
        output.WriteLine($"ui_draw_us = {drawTicks * us:F1}");
        // The vertex and glyph counts describe the list left by the last build, not a mean.
        output.WriteLine($"ui_draw_vertices = {ui.DrawList.VertexCount}");
        output.WriteLine($"ui_draw_glyphs = {ui.DrawList.GlyphCount}");
        output.WriteLine($"ui_frame_us = {sw.Elapsed.TotalMicroseconds / frames:F1}");
        output.WriteLine($"ui_alloc_bytes_per_frame = {allocated / frames}");
        output.WriteLine($"ui_whole_frame_alloc_bytes = {frameAllocated / frames}");
    }

    private static UiRect Widget(Game game, string name, UiRect parent, float x, float y, float w, float h)
    {
        var r = new SceneObject(game, name, parent.Transform).AddComponent<UiRect>();
        // With the anchors together at zero, SizeDelta is the widget's size itself and not an
        // addition to the parent's.
        r.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return r;
    }
}
