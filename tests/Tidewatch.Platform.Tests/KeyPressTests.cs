using Tidewatch.Platform.Input;

namespace Tidewatch.Platform.Tests;

/// <summary>
/// Presses that the window reports from its queue (a key pressed and let go between two frames, as on a slow
/// frame) next to the held state it reads at the start of a frame.
/// </summary>
public class KeyPressTests
{
    /// <summary>
    /// Each frame's input: 't' a queued press, 'h' held when the keys are read ("-" neither). Each frame's reading
    /// of the key afterwards: 'D' pressed this frame, 'H' held, 'U' released this frame ("-" none of them).
    /// </summary>
    [Theory]
    [InlineData("t - -", "DH U -")]
    [InlineData("h th h -", "DH DH H U")]
    [InlineData("th h -", "DH H U")]
    [InlineData("h h -", "DH H U")]
    [InlineData("t t -", "DH DH U")]
    [InlineData("h t -", "DH DH U")]
    public void A_queued_press_is_one_press_whatever_the_held_state_says(string frames, string expected)
    {
        using var w = new TestWorld();
        var seen = new List<string>();
        var input = w.Game.Input;
        foreach (var frame in frames.Split(' '))
        {
            if (frame.Contains('h')) w.Host.KeyDown(Key.Enter);
            else w.Host.KeyUp(Key.Enter);
            if (frame.Contains('t')) w.Host.KeyTap(Key.Enter);
            w.Step();
            var s = (input.GetKeyDown(Key.Enter) ? "D" : "") + (input.GetKey(Key.Enter) ? "H" : "") + (input.GetKeyUp(Key.Enter) ? "U" : "");
            seen.Add(s.Length == 0 ? "-" : s);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_tap_counts_as_any_key_and_touches_no_other_key()
    {
        using var w = new TestWorld();
        var input = w.Game.Input;
        w.Host.KeyTap(Key.Space);
        w.Step();
        Assert.True(input.AnyKeyDown);
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.False(input.GetKey(Key.Enter));
        w.Step();
        Assert.False(input.AnyKeyDown);
    }

    [Fact]
    public void Presses_of_keys_the_game_does_not_know_are_dropped()
    {
        using var w = new TestWorld();
        var input = w.Game.Input;
        input.AddKeyPress(Key.None);
        input.AddKeyPress(Key.Count);
        input.AddKeyPress((Key)(-3));
        w.Step();
        Assert.False(input.AnyKeyDown);
    }
}
