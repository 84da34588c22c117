/*
 * Checks saving a record as text in a key-value store, kept in memory so that no file is involved.
 * An absent key gives a new record, stored text loads back equal, and unreadable text leads to
 * defaults.
 */
using Save;
using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Storage;

namespace Tidewatch.Game.Tests.Save;

public class JsonStrategyTests
{
    [Fact]
    public void Nothing_under_the_key_is_a_new_record_and_stored_text_is_not()
    {
        using var log = new TestLog();
        var store = KeyValueStore.InMemory();
        var strategy = new JsonToKeyValueStrategy(store, log.Log);
        Assert.True(strategy.Load().IsNew);

        var record = SaveFileFormatTests.RecordWithSquads();
        strategy.SaveAsync(record);
        // The save is asynchronous, so the store is read only after the pending work has ended.
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.NotEqual("", store.GetString(JsonToKeyValueStrategy.dataKey));
        var (back, isNew) = strategy.Load();
        Assert.False(isNew);
        SaveFileFormatTests.AssertSame(record, back);
    }

    [Fact]
    public void Text_that_is_not_a_record_is_kept_under_another_key_with_a_warning()
    {
        using var log = new TestLog();
        var store = KeyValueStore.InMemory();
        store.SetString(JsonToKeyValueStrategy.dataKey, "{ not json");
        var (data, isNew) = new JsonToKeyValueStrategy(store, log.Log).Load();
        Assert.True(isNew);
        // 225 coins is the default, so nothing was taken from the bad text. The warning must name
        // the key under which that text was kept.
        Assert.Equal(225, data.Progress.Coins.Value);
        Assert.True(log.Lines.Contains(LogLevel.Warning, "data.broken-"));
    }
}
