/*
 * Checks that font lookup takes the regular and bold faces from the content folder's fonts
 * directory, and that their licence text lies beside them.
 */
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

/// <summary>The game carries its own fonts, so a machine without them installed draws the same text.</summary>
public sealed class ShippedFontTests
{
    [Fact]
    public void The_fonts_in_the_content_folder_are_used_before_the_systems()
    {
        var content = TestContent.Directory;
        var fonts = UiFonts.Find(content, null);
        var shipped = Path.Combine(content, "fonts");
        // Checked before the paths, so that a fallback to approximate metrics fails with a clear
        // message.
        Assert.True(fonts.Regular.FromFile, "the regular face was not read from a file");
        Assert.True(fonts.Bold.FromFile, "the bold face was not read from a file");
        Assert.Equal(Path.Combine(shipped, "DejaVuSans.ttf"), fonts.Regular.FilePath);
        Assert.Equal(Path.Combine(shipped, "DejaVuSans-Bold.ttf"), fonts.Bold.FilePath);
    }

    [Fact]
    public void The_shipped_fonts_carry_their_licence()
    {
        // A missing licence file fails here too, since reading it throws.
        var licence = File.ReadAllText(Path.Combine(TestContent.Directory, "fonts", "LICENSE"));
        Assert.Contains("Bitstream", licence);
        Assert.Contains("Permission is hereby granted", licence);
    }
}
