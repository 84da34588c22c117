/*
 * Checks that layout JSON becomes a tree of widgets and that mistakes in it are reported
 * precisely. Load takes a layout's bare name, while Parse takes the JSON text and a file name to
 * quote in errors. Both throw UiLayoutException, whose message starts with the file and, for a
 * faulty widget, goes on with its path. Widgets are then fetched by type and slash-separated path
 * with screen.Get.
 */
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

public class LayoutFileTests
{
    [Fact]
    public void The_sample_screen_loads_and_its_widgets_are_found_by_path()
    {
        using var world = new UiWorld();
        var screen = UiLayoutLoader.Load(world.Game, "sample");
        Assert.NotNull(screen.Canvas);
        var field = screen.Get<UiInputField>("Panel/LevelInput");
        Assert.Equal("Level 12", field.Text);
        // The layout names its label by text; after loading, the field must hold the very object
        // that the path lookup returns.
        Assert.Same(screen.Get<UiText>("Panel/LevelInput/Text"), field.TextComponent);
        var slider = screen.Get<UiSlider>("Panel/Volume");
        // The same holds for a fill several levels down: the reference is resolved to the live
        // widget, not to a lookalike.
        Assert.Same(screen.Get<UiRect>("Panel/Volume/Track/Fill"), slider.FillRect);
        Assert.False(screen.Get<UiButton>("Panel/Buttons/Locked").Interactable);
        // Frames alone must leave the draw list empty; the explicit BuildDrawList call below is
        // what fills it.
        world.Frame(2);
        Assert.True(world.Ui.DrawList.VertexCount == 0); // nothing built until a backend asks
        Assert.True(world.Ui.BuildDrawList().GlyphCount > 50);
        // A wrong path throws instead of returning null, and the message names both the layout
        // file and the path asked for.
        var e = Assert.Throws<UiLayoutException>(() => screen.Get<UiButton>("Panel/Nope"));
        Assert.Contains("sample.json", e.Message);
        Assert.Contains("Panel/Nope", e.Message);
    }

    /// <summary>
    /// Each row holds the JSON, the path of the faulty widget and the expected problem. Paths start
    /// at the root's name, so a fault in the root is just R, and a widget without a name appears as
    /// a question mark: R/?.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": { "name": "R", "children": [ { "name": "S", "slider": { "fill": "Missing/Fill" } } ] } }""",
        "R/S", "slider.fill names 'Missing/Fill', which is not a widget under it")]
    [InlineData("""{ "root": { "name": "R", "children": [ { "name": "F", "inputField": { "textLabel": "Label" }, "children": [ { "name": "Label", "image": {} } ] } ] } }""",
        "R/F", "inputField.textLabel names 'Label', which has no text")]
    [InlineData("""{ "root": { "name": "R", "children": [ { "name": "I", "image": { "sprite": "no_such_icon" } } ] } }""",
        "R/I", "image.sprite: no sprite named 'no_such_icon'")]
    [InlineData("""{ "root": { "name": "R", "children": [ { "name": "A" }, { "name": "A" } ] } }""",
        "R/A", "two children share this name")]
    [InlineData("""{ "root": { "name": "R", "children": [ { "image": {} } ] } }""",
        "R/?", "a widget needs a \"name\"")]
    [InlineData("""{ "root": { "name": "R", "children": [ { "name": "T", "text": { "color": "pink-ish" } } ] } }""",
        "R/T", "text.color: 'pink-ish' is not a colour")]
    [InlineData("""{ "root": { "name": "R", "size": [1, 2, 3] } }""", "R", "size must be two numbers")]
    public void A_bad_widget_names_the_file_the_widget_and_the_problem(string json, string widget, string problem)
    {
        using var world = new UiWorld();
        // The JSON is passed in directly, so ui/broken.json is just the label that has to come
        // back in the error.
        var e = Assert.Throws<UiLayoutException>(() => UiLayoutLoader.Parse(world.Game, json, "ui/broken.json"));
        Assert.Equal("ui/broken.json", e.File);
        Assert.Equal(widget, e.Widget);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith("ui/broken.json: widget '" + widget + "': ", e.Message);
    }

    /// <summary>
    /// Here the JSON itself does not fit: an unknown property, an unknown enum value, text that
    /// breaks off, and no root. The fragment is the clue the message must carry, such as the JSON
    /// path $.root.image.type or a line position.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": { "name": "R", "colour": "#fff" } }""", "colour")]
    [InlineData("""{ "root": { "name": "R", "image": { "type": "wobbly" } } }""", "$.root.image.type")]
    [InlineData("""{ "root": { "name": "R" """, "line")]
    [InlineData("""{ "canvas": {} }""", "no \"root\" widget")]
    public void Broken_json_names_the_file_and_where(string json, string fragment)
    {
        using var world = new UiWorld();
        var e = Assert.Throws<UiLayoutException>(() => UiLayoutLoader.Parse(world.Game, json, "ui/broken.json"));
        Assert.StartsWith("ui/broken.json: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        using var world = new UiWorld();
        // The extension is added by the loader, so the message has does_not_exist.json although
        // the bare name was passed.
        var e = Assert.Throws<UiLayoutException>(() => UiLayoutLoader.Load(world.Game, "does_not_exist"));
        Assert.Contains("does_not_exist.json", e.Message);
    }
}
