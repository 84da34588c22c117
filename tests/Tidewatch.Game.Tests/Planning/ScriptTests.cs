/*
 * Checks the script language and the player that acts it out. Most tests hand text straight to
 * ScriptParser.Parse, with no game running, and look at the commands it returns or at the
 * ScriptException it throws. The last test parses a move, loads it into a ScriptPlayer inside a
 * planning world and steps frames until a squad stands on another tile. The error tests match
 * pieces of the message text, so rewording a parser message means changing the data rows here too.
 */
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
        // Nine commands come out of eleven lines, in the order written: the comment and the blank
        // line yield none.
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
    [InlineData("at 1 cast fireball", 1, "cast takes a spell and a tile, or a spell and a window point X Y, got 1 values")]
    [InlineData("at 1 cast freeze 2.5", 1, "\"2.5\" is not a tile index")]
    [InlineData("at 1 cast arrows 10 inf", 1, "\"inf\" is not a number")]
    [InlineData("at 1 drag 459 115 1249 369 3e9", 1, "the frame count of a drag must be a whole number of at least 1 and at most 3600, got 3e9")]
    [InlineData("at 1 screenshot -", 1, "screenshot expects a .png file name, got \"-\"")]
    [InlineData("at 1 screenshot shots/one.jpg", 1, "screenshot expects a .png file name")]
    [InlineData("at 1 key A,B", 1, "\"A,B\" is not a key (a letter, digit0 to digit9")]
    [InlineData("at 1 key 1", 1, "\"1\" is not a key: the key 1 is called digit1")]
    [InlineData("at 1 settings master 500", 1, "settings master: 500 is outside 0 to 100")]
    [InlineData("at 1 settings uiscale 90", 1, "settings uiscale: 90 is outside 100 to 200")]
    [InlineData("at 1 settings shadows maybe", 1, "settings shadows: \"maybe\" is not on or off")]
    [InlineData("at 1 settings volume 50", 1, "settings: no setting named \"volume\"")]
    public void A_bad_line_names_its_number_and_its_fault(string text, int line, string fragment)
    {
        // Assert.Throws accepts exactly ScriptException, so an exception of a derived type or a
        // stray FormatException would fail the row.
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("play.txt", text));
        Assert.Equal(line, e.Line);
        Assert.Contains(fragment, e.Message);
        // The file name given to Parse and the line number lead the message, as in "play.txt:3: ".
        Assert.StartsWith($"play.txt:{line}: ", e.Message);
    }

    /// <summary>
    /// The first row ends in a carriage return that the expected text lacks: the closing quote
    /// follows the escaped \0 directly, so a line's trailing \r is not part of the command shown.
    /// </summary>
    [Theory]
    [InlineData("at 1 buy\u001b[2J\0\r", "unknown command \"buy\\e[2J\\0\"")]
    [InlineData("\u0000\u0001\u0002 binary", "\"\\0\\x01\\x02 binary\"")]
    [InlineData("at 1 key \uFFFD\uFFFD", "\"\\uFFFD\\uFFFD\" is not a key")]
    public void A_line_that_is_not_text_is_shown_escaped(string text, string fragment)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("play.txt", text));
        Assert.Contains(fragment, e.Message);
        // The whole message is searched, not just the quoted token. A raw escape character would
        // be obeyed by a terminal instead of being shown.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Fact]
    public void A_huge_token_is_cut_to_sixty_characters_with_its_length_said()
    {
        var token = new string('7', 100_000);
        // The same token stands in turn as the frame number, as the command and as a coordinate,
        // where the added x keeps it from being a number. These are three separate error paths,
        // and each has to shorten what it quotes.
        foreach (var text in new[] { $"at {token} buy", $"at 1 {token}", $"at 1 tap 1 {token}x" })
        {
            var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("play.txt", text));
            // The failure text is itself cut to 1000 characters, so that a broken limit does not
            // print the whole token.
            Assert.True(e.Message.Length < 400, e.Message[..Math.Min(e.Message.Length, 1000)]);
            // Fifty digits are enough to look for, since the search may match the tail of a longer
            // run that ends at the ellipsis.
            Assert.Contains($"{new string('7', 50)}… (", e.Message);
            Assert.Contains(" characters)", e.Message);
        }
        // The limit is inclusive: 60 characters come back unchanged, while 61 are cut to 60 and
        // followed by the full length.
        Assert.Equal(new string('x', 60), Tidewatch.Platform.MessageText.Shown(new string('x', 60)));
        Assert.Equal(new string('x', 60) + "… (61 characters)", Tidewatch.Platform.MessageText.Shown(new string('x', 61)));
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
        // The wait without a frame takes 40, the frame of the line before it. After a wait a
        // smaller frame is allowed again, so 5 may follow 40 and 1 may follow 300.
        Assert.Equal(new[] { 40, 40, 5, 300, 1 }, commands.Select(c => c.Frame));
        Assert.Equal(new[] { ScriptWaitFor.EndScreen, ScriptWaitFor.Planning }, commands.Where(c => c.Kind == ScriptCommandKind.Wait).Select(c => c.WaitFor));
    }

    [Fact]
    public void A_scripted_move_drives_the_real_pointer_across_the_board()
    {
        using var w = new PlanningWorld();
        var squad = w.Squads.squads[0];
        // The tile is noted as an index before the script runs, because squad.Tile will no longer
        // name the start once the move is done.
        var from = squad.Tile!.SLSIndex;
        var to = w.Tiles.tiles.First(t => t.IsEmpty).SLSIndex;
        var player = new Tidewatch.Platform.SceneObject(w.Game, "Script").AddComponent<ScriptPlayer>();
        // The frame in the script counts on the player's own clock, and the two tile indices are
        // written into the text just as a script author would write them.
        player.Load(ScriptParser.Parse("move.txt", $"at 1 move {from} {to}"));
        Assert.True(w.StepUntil(() => player.IsFinished, 100));
        // IsFinished tells that the player is through its lines. One more frame is stepped before
        // the board is read.
        w.Host.Step();
        // The very same squad object must stand on the target, so a new squad of equal kind there
        // would not pass.
        Assert.Same(squad, w.SquadOn(to));
        Assert.True(w.Tile(from).IsEmpty);
    }
}
