/*
 * Drives a text field through the host's keyboard and pointer and checks its text, caret,
 * selection, focus and events. Make builds a world with one focusable field, and the caller takes
 * over the world and must dispose of it. Typed text and key changes are queued on the host and
 * take effect when it steps, so the tests step before they assert.
 */
using Tidewatch.Platform.Input;
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length open; the held backspace test works with 40 letters that way.
    /// </summary>
    private static (UiWorld World, UiInputField Field) Make(int limit = 0, UiContentType type = UiContentType.Standard)
    {
        var world = new UiWorld();
        var img = world.Image("field", 100, 100, 300, 40);
        var field = img.AddComponent<UiInputField>();
        // The label is a child of the field's image, and the field shows its text through it once
        // TextComponent is set.
        var label = world.Box("text", 0, 0, 300, 40, img.Rect).AddComponent<UiText>();
        field.TextComponent = label;
        field.CharacterLimit = limit;
        field.ContentType = type;
        world.Frame();
        return (world, field);
    }

    /// <summary>
    /// Presses and releases one key, with an optional modifier that goes down before it. The
    /// release gets a step of its own, so a second call with the same key counts as a new press.
    /// </summary>
    private static void Key(UiWorld w, Key k, Key? held = null)
    {
        if (held is { } h) w.Host.KeyDown(h);
        w.Host.KeyDown(k);
        w.Host.Step();
        w.Host.KeyUp(k);
        if (held is { } h2) w.Host.KeyUp(h2);
        w.Host.Step();
    }

    [Fact]
    public void Typing_stops_at_the_character_limit_and_backspace_deletes()
    {
        var (world, field) = Make(limit: 5);
        using var _ = world;
        // The field covers x 100 to 400 and y 100 to 140, so this click lands in it and gives it
        // the focus.
        world.Click(150, 120);
        Assert.True(field.IsFocused);
        world.Host.TypeText("Hello world");
        world.Host.Step();
        Assert.Equal("Hello", field.Text);
        Assert.Equal("Hello", field.TextComponent!.Text);
        Key(world, Input.Key.Backspace);
        Assert.Equal("Hell", field.Text);
        Assert.Equal(4, field.CaretPosition);
        world.Host.TypeText("!?");
        world.Host.Step();
        // Only one place was free after the backspace, so the exclamation mark goes in and the
        // question mark is dropped.
        Assert.Equal("Hell!", field.Text);
    }

    [Fact]
    public void A_selection_is_replaced_and_arrows_move_the_caret()
    {
        var (world, field) = Make();
        using var _ = world;
        field.Text = "abcdef";
        field.Focus();
        field.Select(1, 4); // "bcd"
        world.Host.TypeText("X");
        world.Host.Step();
        // X takes the place of bcd, and the caret stands just behind it, at 2.
        Assert.Equal("aXef", field.Text);
        Assert.Equal(2, field.CaretPosition);
        Key(world, Input.Key.Home);
        Key(world, Input.Key.Right, Input.Key.LeftShift);
        Key(world, Input.Key.Right, Input.Key.LeftShift);
        // Home puts the caret at 0 and two Shift+Right presses stretch the selection to 2,
        // covering aX; Delete then leaves ef.
        Assert.Equal((0, 2), (field.SelectionStart, field.SelectionEnd));
        Key(world, Input.Key.Delete);
        Assert.Equal("ef", field.Text);
        Key(world, Input.Key.A, Input.Key.LeftControl);
        Key(world, Input.Key.Backspace);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Enter_submits_and_leaves_and_integer_fields_take_digits_only()
    {
        var (world, field) = Make(type: UiContentType.IntegerNumber);
        using var _ = world;
        string? submitted = null;
        var ended = 0;
        field.OnSubmit.AddListener(t => submitted = t);
        field.OnEndEdit.AddListener(_ => ended++);
        field.Focus();
        world.Host.TypeText("-1a2b3");
        world.Host.Step();
        // Letters are skipped one by one, without refusing the whole input, and the leading minus
        // is kept.
        Assert.Equal("-123", field.Text);
        Key(world, Input.Key.Enter);
        Assert.Equal("-123", submitted);
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
        // Typing while not focused goes nowhere.
        world.Host.TypeText("9");
        world.Host.Step();
        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var (world, field) = Make();
        using var _ = world;
        field.Text = new string('x', 40);
        field.Focus();
        field.Select(40, 40);
        world.Host.KeyDown(Input.Key.Backspace);
        world.Host.StepFrames(20); // a third of a second: under the delay
        // The press itself deletes one letter at once; repeats have not started yet.
        Assert.Equal(39, field.Text.Length);
        world.Host.StepFrames(40); // one second held: about (1 - 0.45) / 0.05 more
        world.Host.KeyUp(Input.Key.Backspace);
        world.Host.StepFrames(30);
        // (1 - 0.45) / 0.05 is 11 repeats, so about 28 letters remain, give or take one. The 30
        // frames after the release would remove far more if repeating went on.
        Assert.InRange(field.Text.Length, 39 - 12, 39 - 10);
    }

    [Fact]
    public void A_press_elsewhere_takes_the_focus_away()
    {
        var (world, field) = Make();
        using var _ = world;
        world.Click(150, 120);
        Assert.True(field.IsFocused);
        world.Click(900, 600);
        Assert.False(field.IsFocused);
        Assert.Null(world.Ui.Focused);
    }
}
