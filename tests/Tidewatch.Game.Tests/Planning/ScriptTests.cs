using DevTools;

namespace Tidewatch.Game.Tests.Planning;

public class ScriptTests
{
    [Fact]
    public void A_script_reads_every_command_with_its_frame()
    {
        var commands = ScriptParser.Parse("play.txt", """
            # a comment, then a blank line

            at 10 buy
            at 12 move 3 7
            at 40 merge
            at 41 start
            at 50 tap 100 200.5
            at 60 drag 1 2 3 4 9
            at 70 key escape
            at 80 screenshot shots/one.png
            at 90 continue
            """);
        Assert.Equal(
            new[] { ScriptCommandKind.Buy, ScriptCommandKind.Move, ScriptCommandKind.Merge, ScriptCommandKind.Start, ScriptCommandKind.Tap, ScriptCommandKind.Drag, ScriptCommandKind.Key, ScriptCommandKind.Screenshot, ScriptCommandKind.Continue },
            commands.Select(c => c.Kind));
        Assert.Equal(new[] { 3f, 7f }, commands[1].Numbers);
        Assert.Equal(12, commands[1].Frame);
        Assert.Equal(4, commands[1].Line);
        Assert.Equal("shots/one.png", commands[7].Text);
    }

    [Theory]
    [InlineData("buy", 1, "expected \"at FRAME COMMAND\"")]
    [InlineData("at x buy", 1, "not a frame number")]
    [InlineData("at 10 buy\nat 5 buy", 2, "comes before frame 10")]
    [InlineData("at 1 fly", 1, "unknown command \"fly\"")]
    [InlineData("at 1 move 3", 1, "move takes 2 values")]
    [InlineData("at 1 move 3 -1", 1, "not a tile index")]
    [InlineData("at 1 tap 1 nan", 1, "not a number")]
    [InlineData("at 1 drag 0 0 5 5 0", 1, "at least 1")]
    [InlineData("at 1 drag 0 0 5 5 3601", 1, "at most 3600")]
    [InlineData("\n\nat 1 key spacebar", 3, "not a key")]
    [InlineData("at 1 key 7", 1, "not a key")]
    [InlineData("wait lunch", 1, "not something to wait for")]
    [InlineData("at 5 wait", 1, "wait takes one value")]
    [InlineData("at 1 status now", 1, "status takes 0 values")]
    [InlineData("at 1 console", 1, "console takes a console command")]
    [InlineData("at 10 buy\nwait planning\nat 20 buy\nat 5 buy", 4, "comes before frame 20")]
    [InlineData("at 1 cast lightning 3", 1, "\"lightning\" is not a spell (arrows, fireball, freeze)")]
    [InlineData("at 1 cast fireball", 1, "cast takes a spell and a tile, or a spell and a screen point X Y, got 1 values")]
    [InlineData("at 1 cast freeze 2.5", 1, "\"2.5\" is not a tile index")]
    [InlineData("at 1 cast arrows 10 inf", 1, "\"inf\" is not a number")]
    public void A_bad_line_names_its_number_and_its_fault(string text, int line, string fragment)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("play.txt", text));
        Assert.Equal(line, e.Line);
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith($"play.txt:{line}: ", e.Message);
    }

    [Fact]
    public void A_wait_starts_the_frame_count_afresh_and_may_be_written_with_or_without_a_frame()
    {
        var commands = ScriptParser.Parse("waves.txt", """
            at 40 start
            wait endscreen
            at 5 continue
            at 300 wait planning
            at 1 status
            """);
        Assert.Equal(new[] { 40, 40, 5, 300, 1 }, commands.Select(c => c.Frame));
        Assert.Equal(new[] { ScriptWaitFor.EndScreen, ScriptWaitFor.Planning }, commands.Where(c => c.Kind == ScriptCommandKind.Wait).Select(c => c.WaitFor));
    }

    [Fact]
    public void A_scripted_move_drives_the_real_pointer_across_the_board()
    {
        using var w = new PlanningWorld();
        var squad = w.Squads.squads[0];
        var from = squad.Tile!.SLSIndex;
        var to = w.Tiles.tiles.First(t => t.IsEmpty).SLSIndex;
        var player = new Tidewatch.Platform.SceneObject(w.Game, "Script").AddComponent<ScriptPlayer>();
        player.Load(ScriptParser.Parse("move.txt", $"at 1 move {from} {to}"));
        Assert.True(w.StepUntil(() => player.IsFinished, 100));
        w.Host.Step();
        Assert.Same(squad, w.SquadOn(to));
        Assert.True(w.Tile(from).IsEmpty);
    }
}
