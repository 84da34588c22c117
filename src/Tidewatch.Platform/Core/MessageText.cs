using System.Globalization;
using System.Text;

namespace Tidewatch.Platform;

/// <summary>
/// Text from outside (a script's line, a command-line value) as a one-line message shows it: characters that
/// do not print (control codes, a terminal escape, a NUL, a carriage return, bytes that were not text) are
/// written as escapes, and a long text is cut after <see cref="MaxShown"/> characters with its length said, so
/// a binary file or a huge token gives a short line the terminal shows as it is.
/// </summary>
public static class MessageText
{
    /// <summary>The most characters of the text a message shows, escapes included.</summary>
    public const int MaxShown = 60;

    public static string Shown(string text)
    {
        var shown = new StringBuilder(Math.Min(text.Length, MaxShown) + 24);
        var cut = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var escape = Escape(text, i);
            var width = escape?.Length ?? (char.IsHighSurrogate(c) ? 2 : 1);
            if (shown.Length + width > MaxShown)
            {
                cut = true;
                break;
            }
            if (escape != null) shown.Append(escape);
            else if (char.IsHighSurrogate(c))
            {
                shown.Append(c).Append(text[++i]);
            }
            else shown.Append(c);
        }
        if (cut) shown.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return shown.ToString();
    }

    /// <summary>The escape for the character at <paramref name="i"/>, or null when it prints as it is.</summary>
    private static string? Escape(string text, int i)
    {
        var c = text[i];
        switch (c)
        {
            case '\n': return "\\n";
            case '\r': return "\\r";
            case '\t': return "\\t";
            case '\0': return "\\0";
            case '\u001b': return "\\e";
        }
        if (char.IsHighSurrogate(c)) return i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? null : $"\\u{(int)c:X4}";
        if (char.IsLowSurrogate(c)) return $"\\u{(int)c:X4}";
        // The replacement character stands for bytes that were not text.
        if (c == '\uFFFD') return "\\uFFFD";
        return char.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned => c < 0x100 ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}",
            _ => null,
        };
    }
}
