/*
 * Runs ContentStamp through its whole cycle: For builds a stamp for a content folder and a data
 * folder, Passed marks the check as good, Remember writes the stamp under the data folder, and a
 * stamp built later says through Matches whether that record still holds. The first two tests call
 * it directly on temporary folders, and the last starts the built program and looks for the stamp
 * file on disk. Passed has to be set before Remember, which otherwise returns false.
 */
using Tidewatch.Startup;
using Tidewatch.Testing;

namespace Tidewatch.App.Tests;

/// <summary>A passing start-up check is remembered in the data folder's cache, and only for the content exactly as it was.</summary>
public class ContentStampTests
{
    [Theory]
    [InlineData("edit")]
    [InlineData("add")]
    [InlineData("rename")]
    [InlineData("empty")]
    public void Any_change_to_the_content_folder_makes_the_check_run_again(string change)
    {
        using var work = new TempFolder("stamp");
        var content = Path.Combine(work.Path, "content");
        TestContent.CopyTo(content, "game/game.json", "levels/level01.json", "fonts/DejaVuSans.ttf");
        var data = Path.Combine(work.Path, "data");
        Directory.CreateDirectory(data);

        var first = ContentStamp.For(content, data);
        Assert.False(first.Matches());
        // Nothing has passed yet, so Remember must refuse; otherwise a failed check would be
        // skipped at the next start.
        Assert.False(first.Remember(data));
        first.Passed = true;
        Assert.True(first.Remember(data));
        // A second stamp is built from disk, so the match comes from the written file and not from
        // the state of the first object.
        Assert.True(ContentStamp.For(content, data).Matches());

        var level = Path.Combine(content, "levels", "level01.json");
        switch (change)
        {
            case "edit":
                var bytes = File.ReadAllBytes(level);
                // Flipping one bit in place keeps the name and the length, so only a comparison of
                // the bytes can notice this edit.
                bytes[^2] ^= 0x20;
                File.WriteAllBytes(level, bytes);
                break;
            case "add":
                File.WriteAllText(Path.Combine(content, "levels", "level99.json"), "{}");
                break;
            case "rename":
                // The bytes and the number of files stay the same here; only the relative path
                // differs.
                File.Move(level, Path.Combine(content, "levels", "level02.json"));
                break;
            case "empty":
                File.WriteAllBytes(Path.Combine(content, "fonts", "DejaVuSans.ttf"), []);
                break;
        }
        Assert.False(ContentStamp.For(content, data).Matches(), $"the stamp still matched after the '{change}' change");
    }

    [Fact]
    public void A_stamp_that_cannot_be_kept_or_read_is_the_same_as_none()
    {
        using var work = new TempFolder("stamp");
        var content = Path.Combine(work.Path, "content");
        TestContent.CopyTo(content, "game/game.json");
        // A file where the cache folder would go: nothing can be written there.
        var data = Path.Combine(work.Path, "data");
        Directory.CreateDirectory(data);
        // With a plain file holding that name, the cache folder cannot be created, so Remember has
        // to report false instead of throwing.
        File.WriteAllText(Path.Combine(data, ContentStamp.CacheFolder), "in the way");
        var stamp = ContentStamp.For(content, data);
        stamp.Passed = true;
        Assert.False(stamp.Remember(data));
        Assert.False(ContentStamp.For(content, data).Matches());
        // No data folder at all (the game plays on without keeping anything).
        var none = ContentStamp.For(content, null);
        none.Passed = true;
        Assert.False(none.Remember(null));
        Assert.False(none.Matches());
        // A damaged stamp file.
        var other = Path.Combine(work.Path, "other");
        Directory.CreateDirectory(Path.Combine(other, ContentStamp.CacheFolder));
        File.WriteAllBytes(Path.Combine(other, ContentStamp.CacheFolder, ContentStamp.FileName), [0xff, 0x00, 0x13]);
        Assert.False(ContentStamp.For(content, other).Matches());
    }

    [Fact]
    public void A_start_keeps_its_passed_check_in_the_data_folder_it_opened()
    {
        using var work = new TempFolder("stamp-run");
        var data = Path.Combine(work.Path, "data");
        // The first start finds no data folder and the second finds the stamp left by the first;
        // both must exit with 0 and leave the file in place.
        for (var start = 0; start < 2; start++)
        {
            var (code, _, error) = AppProcess.Run(AppProcess.Executable, ["--headless", "--frames", "30", "--data-dir", data]);
            Assert.True(code == 0, error);
            Assert.True(File.Exists(Path.Combine(data, ContentStamp.CacheFolder, ContentStamp.FileName)));
        }
    }
}
