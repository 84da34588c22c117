/*
 * Checks which file changes ContentWatcher counts and under which name it reports them. The first
 * test hands paths straight to Notify, so its result does not depend on the timing of file events.
 * The second makes real changes on disk and polls Count and LastFile until the event arrives. The
 * last one expects the constructor to refuse a folder that does not exist.
 */
using Tidewatch.Platform.Content;

namespace Tidewatch.Platform.Tests.ContentFiles;

public class ContentWatcherTests
{
    [Theory]
    [InlineData("levels/level01.json", false)]
    [InlineData("boards/level02.json", false)]
    [InlineData("game/game.json", false)]
    [InlineData("models/figures.json", false)]
    [InlineData("levels/.level01.json.swp", true)]
    [InlineData("levels/.level01.json.swx", true)]
    [InlineData("levels/level01.json.SWO", true)]
    [InlineData("levels/level01.json~", true)]
    [InlineData("levels/#level01.json#", true)]
    [InlineData("levels/.#level01.json", true)]
    [InlineData("levels/~level01.json", true)]
    [InlineData("levels/level01.json.bak", true)]
    [InlineData("levels/level01.json.orig", true)]
    [InlineData("levels/level01.json.tmp", true)]
    [InlineData("levels/level01.json.tmp.81723", true)]
    [InlineData("levels/level01.json.kate-swp", true)]
    [InlineData("levels/4913", true)]
    [InlineData("levels/.hidden.json", true)]
    public void Editor_scratch_files_are_not_counted_as_content_changes(string file, bool scratch)
    {
        // No content file is written here, so Notify is the one source of the count. It gets a
        // full path, while LastFile must be relative to the watched folder; a scratch file leaves
        // Count at 0 and LastFile null.
        using var folder = new TempFolder("watch");
        using var watcher = new ContentWatcher(folder.Path);
        Assert.Equal(scratch, ContentWatcher.IsEditorScratch(file));
        watcher.Notify(Path.Combine(folder.Path, file));
        Assert.Equal(scratch ? 0 : 1, watcher.Count);
        Assert.Equal(scratch ? null : file, watcher.LastFile);
    }

    [Fact]
    public void Real_file_events_count_a_new_a_changed_a_deleted_and_a_file_renamed_over_under_its_content_name()
    {
        using var folder = new TempFolder("watch");
        Directory.CreateDirectory(folder.File("levels"));
        // Written before the watcher exists, so that the first Expect below is a change to an
        // existing file.
        File.WriteAllText(folder.File("levels", "level01.json"), "{}");
        using var watcher = new ContentWatcher(folder.Path);

        // Makes one change and waits up to ten seconds for it, because file events arrive on their
        // own time. The count is read before the change, or a quick event would be missed.
        void Expect(string file, Action change)
        {
            var before = watcher.Count;
            change();
            var until = DateTime.UtcNow.AddSeconds(10);
            while ((watcher.Count == before || watcher.LastFile != file) && DateTime.UtcNow < until) Thread.Sleep(20);
            // Only a rise is asked for, not a rise of one, since a single write can raise several
            // events.
            Assert.True(watcher.Count > before, $"no change was counted for {file}");
            Assert.Equal(file, watcher.LastFile);
        }

        Expect("levels/level01.json", () => File.WriteAllText(folder.File("levels", "level01.json"), "{ \"name\": \"Gull Rock\" }"));
        Expect("levels/level02.json", () => File.WriteAllText(folder.File("levels", "level02.json"), "{}"));
        Expect("levels/level02.json", () => File.Delete(folder.File("levels", "level02.json")));
        // An editor's save through a scratch file renamed over the real one counts as the real file.
        Expect("levels/level01.json", () =>
        {
            File.WriteAllText(folder.File("levels", ".level01.json.swp"), "{}");
            File.WriteAllText(folder.File("levels", "level01.json.tmp"), "{ \"name\": \"Gull Rock 2\" }");
            File.Move(folder.File("levels", "level01.json.tmp"), folder.File("levels", "level01.json"), overwrite: true);
        });
    }

    [Fact]
    public void A_missing_folder_cannot_be_watched_and_says_where_it_looked()
    {
        using var folder = new TempFolder("watch");
        // File only builds the path here; nothing creates the folder.
        var missing = folder.File("content");
        var e = Assert.Throws<ContentWatchException>(() => new ContentWatcher(missing));
        Assert.Contains(missing, e.Message);
    }
}
