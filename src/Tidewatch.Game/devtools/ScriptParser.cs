using System.Globalization;
using Tidewatch.Platform.Input;

namespace DevTools;

/// <summary>A line of a play script that cannot be run: its line number and what is wrong.</summary>
public sealed class ScriptException(string file, int line, string problem) : Exception($"{file}:{line}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}

public enum ScriptCommandKind
{
    Buy,
    Move,
    Start,
    Tap,
    Drag,
    Key,
    Screenshot,
    Continue,
    Merge,
    Wait,
    Status,
    Pause,
    Resume,
    Speed,
    Menu,
    Settings,
    Cast,
    Aim,
    Console,
    Quit,
    Hold,
}

/// <summary>What a <c>wait</c> line waits for; each begins only while the level can be played (no cover).</summary>
public enum ScriptWaitFor
{
    Planning,
    Attack,
    Ended,

    /// <summary>An end screen whose way-on button can be pressed.</summary>
    EndScreen,
}

/// <summary>
/// One command of a play script: "at FRAME COMMAND ARGS". <see cref="Frame"/> counts from the first frame the
/// level can be played, or from the moment the last <c>wait</c> before it was over.
/// </summary>
public sealed record ScriptCommand(int Line, int Frame, ScriptCommandKind Kind, float[] Numbers, string? Text)
{
    public ScriptWaitFor WaitFor { get; init; }
}

/// <summary>
/// Reads play scripts: one command a line, "at FRAME COMMAND ARGS"; blank lines are skipped, and a # at a
/// line's start or after a space begins a comment to the line's end. Commands: buy; move FROM TO (tile save indices); merge (drags a squad onto the first equal squad it
/// can merge with); start; continue (the end screen's button); tap X Y; drag X1 Y1 X2 Y2 FRAMES; key NAME;
/// screenshot PATH; status (prints the status line); console COMMAND (a developer console command); cast SPELL TILE or cast SPELL X Y (drags the spell's button
/// from the bar to the tile's centre or the window point and releases it there; SPELL is arrows, fireball or freeze);
/// aim SPELL TILE or aim SPELL X Y (the same drag, held there with the preview showing until the next pointer
/// command, which first releases it: for screenshots of the aim); hold FROM TO (a move held over tile TO, not
/// released, until the next pointer command: for screenshots of a held squad); quit (ends the run as a closed
/// window does); wait planning|attack|ended|endscreen (may leave out
/// "at FRAME"; the frames of the lines after it count again from 1 when it is over).
/// </summary>
public static class ScriptParser
{
    /// <summary>The longest drag, in frames (a minute): each of its frames is one pointer step planned when it starts.</summary>
    public const int MaxDragFrames = 3600;

    public const string Commands = "buy, move, merge, start, continue, tap, drag, key, screenshot, status, console, wait, pause, resume, speed, menu, settings, cast, aim, hold, quit";

    /// <summary>The spells a script may cast when the game's own are not given: the three the game ships with.</summary>
    public static readonly string[] ShippedSpells = ["arrows", "fireball", "freeze"];

    /// <summary>Reads a script; <paramref name="spells"/> the names of the spells its casts may name (the spells file's).</summary>
    public static IReadOnlyList<ScriptCommand> Parse(string file, string text, IReadOnlyCollection<string>? spells = null)
    {
        spells ??= ShippedSpells;
        var result = new List<ScriptCommand>();
        var lines = text.Split('\n');
        var lastFrame = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var n = i + 1;
            var line = WithoutComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int frame;
            if (parts[0] == "wait")
            {
                // A bare wait follows the line before it at once.
                frame = lastFrame;
                parts = ["at", frame.ToString(CultureInfo.InvariantCulture), .. parts];
            }
            else
            {
                if (parts.Length < 3 || parts[0] != "at") throw new ScriptException(file, n, $"expected \"at FRAME COMMAND\" or \"wait PHASE\", got \"{Shown(line)}\"");
                if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out frame) || frame < 0)
                {
                    throw new ScriptException(file, n, $"\"{Shown(parts[1])}\" is not a frame number");
                }
                if (frame < lastFrame) throw new ScriptException(file, n, $"frame {frame} comes before frame {lastFrame} of an earlier line");
            }
            lastFrame = frame;
            var args = parts[3..];
            var command = parts[2] switch
            {
                "buy" => Make(ScriptCommandKind.Buy, 0),
                "start" => Make(ScriptCommandKind.Start, 0),
                "continue" => Make(ScriptCommandKind.Continue, 0),
                "merge" => Make(ScriptCommandKind.Merge, 0),
                "status" => Make(ScriptCommandKind.Status, 0),
                "quit" => Make(ScriptCommandKind.Quit, 0),
                "move" => Make(ScriptCommandKind.Move, 2, integers: true),
                "hold" => Make(ScriptCommandKind.Hold, 2, integers: true),
                "tap" => Make(ScriptCommandKind.Tap, 2),
                "drag" => Make(ScriptCommandKind.Drag, 5),
                "key" => Word(ScriptCommandKind.Key, KeyProblem),
                "screenshot" => Word(ScriptCommandKind.Screenshot, ScreenshotProblem),
                "pause" => Make(ScriptCommandKind.Pause, 0),
                "resume" => Make(ScriptCommandKind.Resume, 0),
                "menu" => Make(ScriptCommandKind.Menu, 0),
                "speed" => Word(ScriptCommandKind.Speed, v => v is "1" or "2" or "3" ? null : $"speed takes 1, 2 or 3, got \"{Shown(v)}\""),
                "settings" => Setting(),
                "cast" => Cast(ScriptCommandKind.Cast),
                "aim" => Cast(ScriptCommandKind.Aim),
                "console" => args.Length > 0 ? new ScriptCommand(n, frame, ScriptCommandKind.Console, [], string.Join(' ', args)) : throw new ScriptException(file, n, $"console takes a console command ({QAConsole.Commands})"),
                "wait" => Word(ScriptCommandKind.Wait, w => ParseWait(w) == null ? $"\"{Shown(w)}\" is not something to wait for (planning, attack, ended, endscreen)" : null),
                _ => throw new ScriptException(file, n, $"unknown command \"{Shown(parts[2])}\" ({Commands})"),
            };
            if (command.Kind == ScriptCommandKind.Wait)
            {
                command = command with { WaitFor = ParseWait(command.Text!)!.Value };
                // The lines after a wait count their frames afresh.
                lastFrame = 0;
            }
            result.Add(command);

            ScriptCommand Make(ScriptCommandKind kind, int count, bool integers = false)
            {
                if (args.Length != count) throw new ScriptException(file, n, $"{parts[2]} takes {count} values, got {args.Length}");
                var numbers = new float[count];
                for (var k = 0; k < count; k++)
                {
                    var ok = integers
                        ? int.TryParse(args[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv) && (numbers[k] = iv) >= 0
                        : float.TryParse(args[k], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[k]) && float.IsFinite(numbers[k]);
                    if (!ok) throw new ScriptException(file, n, $"\"{Shown(args[k])}\" is not a {(integers ? "tile index" : "number")}");
                }
                if (kind == ScriptCommandKind.Drag && (numbers[4] < 1 || numbers[4] > MaxDragFrames || numbers[4] != MathF.Floor(numbers[4])))
                {
                    throw new ScriptException(file, n, $"the frame count of a drag must be a whole number of at least 1 and at most {MaxDragFrames}, got {Shown(args[4])}");
                }
                return new ScriptCommand(n, frame, kind, numbers, null);
            }

            ScriptCommand Setting()
            {
                if (args.Length != 2) throw new ScriptException(file, n, $"settings takes a name and a value, got {args.Length} values");
                // Checked as the settings panel would check it, so a value out of range stops the script before it plays.
                if (UI.PlayerPrefs.Problem(args[0], args[1]) is { } problem) throw new ScriptException(file, n, problem);
                return new ScriptCommand(n, frame, ScriptCommandKind.Settings, [], args[0] + " " + args[1]);
            }

            ScriptCommand Cast(ScriptCommandKind kind)
            {
                if (args.Length is not (2 or 3)) throw new ScriptException(file, n, $"{parts[2]} takes a spell and a tile, or a spell and a window point X Y, got {args.Length} values");
                if (!spells.Contains(args[0], StringComparer.OrdinalIgnoreCase)) throw new ScriptException(file, n, $"\"{Shown(args[0])}\" is not a spell ({string.Join(", ", spells.Order(StringComparer.Ordinal))})");
                var numbers = new float[args.Length - 1];
                for (var k = 1; k < args.Length; k++)
                {
                    var ok = args.Length == 2
                        ? int.TryParse(args[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv) && (numbers[k - 1] = iv) >= 0
                        : float.TryParse(args[k], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[k - 1]) && float.IsFinite(numbers[k - 1]);
                    if (!ok) throw new ScriptException(file, n, $"\"{Shown(args[k])}\" is not a {(args.Length == 2 ? "tile index" : "number")}");
                }
                return new ScriptCommand(n, frame, kind, numbers, args[0].ToLowerInvariant());
            }

            ScriptCommand Word(ScriptCommandKind kind, Func<string, string?> check)
            {
                if (args.Length != 1) throw new ScriptException(file, n, $"{parts[2]} takes one value, got {args.Length}");
                var problem = check(args[0]);
                if (problem != null) throw new ScriptException(file, n, problem);
                return new ScriptCommand(n, frame, kind, [], args[0]);
            }
        }
        return result;
    }

    /// <summary>The line up to its comment: a # at its start or after a space or tab runs to the end of the line.</summary>
    private static string WithoutComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '#' && (i == 0 || line[i - 1] is ' ' or '\t')) return line[..i];
        }
        return line;
    }

    private static string Shown(string text) => Tidewatch.Platform.MessageText.Shown(text);

    /// <summary>A key is named as the game's keys are (a letter, digit0 to digit9, F12, enter…); a number or a list of names is none.</summary>
    private static string? KeyProblem(string name)
    {
        if (KeyNamed(name) != null) return null;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return $"\"{name}\" is not a key: the key {name} is called digit{name}";
        return $"\"{Shown(name)}\" is not a key (a letter, digit0 to digit9, F1 to F12, space, enter, escape, backspace, tab, delete, backquote, minus, equals, left, right, up, down, home, end, pageup, pagedown, leftshift, rightshift, leftcontrol, rightcontrol, leftalt, rightalt)";
    }

    /// <summary>The key of that name (any case), or null: numbers and comma lists, which the enum reader would take, are no key.</summary>
    public static Key? KeyNamed(string name)
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is > Key.None and < Key.Count && string.Equals(key.ToString(), name, StringComparison.OrdinalIgnoreCase)) return key;
        }
        return null;
    }

    private static string? ScreenshotProblem(string path) =>
        path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && path.Length > 4 && path.IndexOf('\0') < 0
            ? null
            : $"screenshot expects a .png file name, got \"{Shown(path)}\"";

    private static ScriptWaitFor? ParseWait(string word) => word.ToLowerInvariant() switch
    {
        "planning" => ScriptWaitFor.Planning,
        "attack" => ScriptWaitFor.Attack,
        "ended" => ScriptWaitFor.Ended,
        "endscreen" => ScriptWaitFor.EndScreen,
        _ => null,
    };
}
