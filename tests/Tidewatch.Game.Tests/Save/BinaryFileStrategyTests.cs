/*
 * Checks how saved progress survives bad files, failed writes and overlapping requests, using real
 * files in a temporary directory per case. Most tests put something at the save path or at its
 * .tmp neighbour, run a BinaryFileStrategy, and then look at the loaded record, the files left
 * behind and the log. SaveAsync works in the background, so a test must call WaitForPendingSaves
 * before it reads the file or the writer's counters. Loads often go through a second strategy, so
 * that the result comes from the disk. The last class runs a headless host to check which thread
 * receives a background load.
 */
using Save;
using Tidewatch.Platform.Logging;

namespace Tidewatch.Game.Tests.Save;

public class BinaryFileStrategyTests
{
    /// <summary>
    /// Each kind needs an arm in Damaged, except "a folder", which has no bytes and is set up by
    /// the test itself.
    /// </summary>
    public static TheoryData<string> DamagedKinds() => new() { "empty", "random bytes", "another object graph", "a folder", "text" };

    private static byte[] Damaged(string kind) => kind switch
    {
        "empty" => [],
        "random bytes" => RandomBytes(300, 7),
        "another object graph" => AnotherGraph(),
        "text" => "{\"Progress\":{\"Level\":3}}"u8.ToArray(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>A well-formed stream whose root is some other class.</summary>
    private static byte[] AnotherGraph()
    {
        using var ms = new MemoryStream();
        // The inner block closes the writer before the stream is copied. The header names object 1
        // as the root, and the class is written as object 1 in library 2, followed by the value of
        // its one member. The stream thus decodes properly and can be refused only for what it
        // holds.
        using (var w = new NrbfWriter(ms))
        {
            w.Header(1);
            w.Library(2, "Other.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");
            w.Class(1, "Other.Profile", [NrbfMember.Of("score", NrbfPrimitive.Int32)], 2);
            w.Value(42);
            w.End();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// States the whole outcome of an unreadable save: default values flagged as new, one kept
    /// copy, nothing left at the save path, and one warning that names both paths. Errors must be
    /// absent, because the game can go on. The directory must hold no earlier broken file, or the
    /// single-item check fails.
    /// </summary>
    private static void AssertMovedAsideWithDefaults(TempDir dir, TestLog log, (SaveLoadData Data, bool IsNew) loaded)
    {
        Assert.True(loaded.IsNew);
        SaveRecordTestsDefaults(loaded.Data);
        var broken = Assert.Single(dir.BrokenFiles());
        Assert.False(File.Exists(dir.SaveFile) || Directory.Exists(dir.SaveFile));
        var warning = Assert.Single(log.Lines.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(dir.SaveFile, warning.Message, StringComparison.Ordinal);
        Assert.Contains(broken, warning.Message, StringComparison.Ordinal);
        Assert.Equal(0, log.Lines.Count(LogLevel.Error));
    }

    /// <summary>
    /// A fresh record starts at level 1 with 225 coins and no squads; a change to those defaults
    /// must be made here too.
    /// </summary>
    private static void SaveRecordTestsDefaults(SaveLoadData d)
    {
        Assert.Equal(1, d.Progress.Level.Value);
        Assert.Equal(225, d.Progress.Coins.Value);
        Assert.Empty(d.Squads.PlacedSquads);
    }

    [Theory]
    [MemberData(nameof(DamagedKinds))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_the_game_starts_from_defaults(string kind)
    {
        using var dir = new TempDir();
        using var log = new TestLog();
        // The folder is given a child so that moving it aside has to work for one that is not
        // empty.
        if (kind == "a folder") Directory.CreateDirectory(Path.Combine(dir.SaveFile, "inside"));
        else File.WriteAllBytes(dir.SaveFile, Damaged(kind));
        var strategy = new BinaryFileStrategy(dir.SaveFile, log.Log);

        AssertMovedAsideWithDefaults(dir, log, strategy.Load());

        // The next save makes a good file beside the kept one.
        strategy.Save(SaveFileFormatTests.RecordWithSquads());
        var (data, isNew) = strategy.Load();
        Assert.False(isNew);
        Assert.Equal(14, data.Progress.Level.Value);
    }

    /// <summary>
    /// Only the value below 1 is lifted: level 3 with wave 0 loads as 3 and 1. The int.MinValue row
    /// covers the far end of the range.
    /// </summary>
    [Theory]
    [InlineData(-4, 2, 1, 2)]
    [InlineData(3, 0, 3, 1)]
    [InlineData(0, -7, 1, 1)]
    [InlineData(int.MinValue, int.MinValue, 1, 1)]
    public void A_level_or_wave_below_1_is_mended_with_one_warning_and_the_rest_of_the_file_is_kept(int level, int wave, int expectedLevel, int expectedWave)
    {
        using var dir = new TempDir();
        using var log = new TestLog();
        var stored = SaveFileFormatTests.RecordWithSquads();
        stored.Progress.Level.Value = level;
        stored.Progress.Wave.Value = wave;
        File.WriteAllBytes(dir.SaveFile, RawFile(stored));

        var (data, isNew) = new BinaryFileStrategy(dir.SaveFile, log.Log).Load();

        Assert.False(isNew);
        Assert.Equal(expectedLevel, data.Progress.Level.Value);
        Assert.Equal(expectedWave, data.Progress.Wave.Value);
        Assert.Equal(stored.Progress.Coins.Value, data.Progress.Coins.Value);
        Assert.Equal(stored.Squads.SquadsBought.Value, data.Squads.SquadsBought.Value);
        Assert.Equal(stored.Squads.PlacedSquads.Count, data.Squads.PlacedSquads.Count);
        Assert.Equal(stored.Tutorial.FPPassed.Value, data.Tutorial.FPPassed.Value);
        // A mended file stays in use, so there must be no kept copy, unlike with a file that
        // cannot be read.
        Assert.Empty(dir.BrokenFiles());
        var warning = Assert.Single(log.Lines.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("below 1", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>The file as a writer that did not check its values would make it.</summary>
    private static byte[] RawFile(SaveLoadData d)
    {
        // The snapshot lifts values below 1, so marker values are written and replaced in the stream's bytes.
        const int levelMarker = 0x5A5A5A01, waveMarker = 0x5A5A5A02;
        // The snapshot is taken from the caller's own record, so its values are put aside here and
        // restored afterwards. Both markers are positive, which lets them pass the snapshot
        // unchanged, and they differ, so each replacement finds its own field.
        var (level, wave) = (d.Progress.Level.Value, d.Progress.Wave.Value);
        d.Progress.Level.Value = levelMarker;
        d.Progress.Wave.Value = waveMarker;
        var bytes = SaveFileFormat.Write(SaveSnapshot.Take(d));
        d.Progress.Level.Value = level;
        d.Progress.Wave.Value = wave;
        Replace(bytes, levelMarker, level);
        Replace(bytes, waveMarker, wave);
        return bytes;
    }

    /// <summary>
    /// Overwrites the first four bytes that read as the marker, leaving the length of the stream as
    /// it was. The search moves one byte at a time because the fields need not be aligned, and the
    /// last start tried is Length - 4. A missing marker throws, so a test cannot go on with a file
    /// that was not altered.
    /// </summary>
    private static void Replace(byte[] bytes, int marker, int value)
    {
        for (var i = 0; i + 4 <= bytes.Length; i++)
        {
            if (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i)) != marker) continue;
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i), value);
            return;
        }
        throw new InvalidOperationException("the marker was not found");
    }

    [Theory]
    [InlineData(0, -3)]
    [InlineData(int.MinValue, 0)]
    public void A_level_or_wave_below_1_is_never_written(int level, int wave)
    {
        using var dir = new TempDir();
        using var log = new TestLog();
        var d = new SaveLoadData();
        d.Progress.Level.Value = level;
        d.Progress.Wave.Value = wave;
        new BinaryFileStrategy(dir.SaveFile, log.Log).Save(d);
        // The bytes are read through the format directly, because Load mends such values itself
        // and could hide a bad write.
        var read = SaveFileFormat.Read(File.ReadAllBytes(dir.SaveFile));
        Assert.Equal(1, read.Progress.Level.Value);
        Assert.Equal(1, read.Progress.Wave.Value);
    }

    [Fact]
    public void A_file_cut_short_anywhere_is_moved_aside()
    {
        var whole = SaveFileFormat.Write(SaveSnapshot.Take(SaveFileFormatTests.RecordWithSquads()));
        // Tries lengths 1, 8, 15 and so on, stopping short of the whole file; length 0 is the
        // "empty" kind above. Each length gets its own directory and log, since the shared check
        // expects exactly one broken file and one warning.
        for (var length = 1; length < whole.Length; length += 7)
        {
            using var dir = new TempDir();
            using var log = new TestLog();
            File.WriteAllBytes(dir.SaveFile, whole.AsSpan(0, length).ToArray());
            AssertMovedAsideWithDefaults(dir, log, new BinaryFileStrategy(dir.SaveFile, log.Log).Load());
        }
    }

    [Fact]
    public void No_file_gives_a_new_record_without_a_warning()
    {
        using var dir = new TempDir();
        using var log = new TestLog();
        var (data, isNew) = new BinaryFileStrategy(dir.SaveFile, log.Log).Load();
        Assert.True(isNew);
        SaveRecordTestsDefaults(data);
        // A first start is normal, so nothing at all may be logged.
        Assert.Empty(log.Lines.Entries);
    }

    [Fact]
    public void A_record_with_placed_squads_round_trips_through_the_file()
    {
        using var dir = new TempDir();
        using var log = new TestLog();
        var record = SaveFileFormatTests.RecordWithSquads();
        var strategy = new BinaryFileStrategy(dir.SaveFile, log.Log);
        strategy.SaveAsync(record);
        // The wait returns false on a timeout. Without it, Load could look before the file exists
        // and report a new record.
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        var (back, isNew) = new BinaryFileStrategy(dir.SaveFile, log.Log).Load();
        Assert.False(isNew);
        SaveFileFormatTests.AssertSame(record, back);
    }

    [Fact]
    public void Quick_save_requests_leave_the_later_record()
    {
        using var dir = new TempDir();
        using var log = new TestLog();
        var strategy = new BinaryFileStrategy(dir.SaveFile, log.Log);
        var record = new SaveLoadData();
        // The same record is changed and requested again without waiting, so a later change may
        // come while an earlier save is pending.
        for (var i = 1; i <= 200; i++)
        {
            record.Progress.Coins.Value = i;
            strategy.SaveAsync(record);
        }
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.Equal(200, new BinaryFileStrategy(dir.SaveFile, log.Log).Load().Data.Progress.Coins.Value);
        // Requests may be merged, so the number of writes can be anything from 1 to 200; only the
        // last value, 200, is certain to be on disk.
        Assert.InRange(strategy.Writer.Writes, 1, 200);
        Assert.Empty(log.Lines.Entries);
    }

    [Fact]
    public void A_failed_save_is_logged_keeps_the_record_and_the_next_request_writes_it()
    {
        using var dir = new TempDir();
        using var log = new TestLog();
        var strategy = new BinaryFileStrategy(dir.SaveFile, log.Log);
        var record = new SaveLoadData();
        record.Progress.Coins.Value = 500;
        // A folder where the temporary file must go makes the write fail, as a read-only folder would.
        var blocker = dir.SaveFile + ".tmp";
        Directory.CreateDirectory(blocker);
        strategy.SaveAsync(record);
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, strategy.Writer.Failures);
        Assert.True(log.Lines.Contains(LogLevel.Error, "saving"));
        Assert.False(File.Exists(dir.SaveFile));
        Assert.Equal(500, record.Progress.Coins.Value);

        // With the obstacle gone, the same strategy must save again: one failure does not shut it
        // down.
        Directory.Delete(blocker);
        strategy.SaveAsync(record);
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.Equal(500, new BinaryFileStrategy(dir.SaveFile, log.Log).Load().Data.Progress.Coins.Value);
    }
}

public class SaveFailureTests
{
    [Fact]
    public void Failed_saves_are_each_logged_raise_the_games_notice_once_and_leave_the_last_good_file()
    {
        using var dir = new TempDir();
        using var game = new Tidewatch.Platform.Game(new Tidewatch.Platform.GameOptions { BuildList = [] });
        using var log = new TestLog();
        // The game is passed in so that a failed save can set its SaveNotice, which is read below.
        var strategy = new BinaryFileStrategy(dir.SaveFile, log.Log, game);
        var record = new SaveLoadData();
        record.Progress.Coins.Value = 300;
        // This save succeeds before the path is blocked and gives the 300 coins that must outlive
        // the three failures.
        strategy.SaveAsync(record);
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));

        Directory.CreateDirectory(dir.SaveFile + ".tmp");
        for (var coins = 301; coins <= 303; coins++)
        {
            record.Progress.Coins.Value = coins;
            strategy.SaveAsync(record);
            // Waiting after each request keeps the three from being merged, so 301, 302 and 303
            // give three errors in the log.
            Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        }

        Assert.Equal(3, log.Lines.Count(LogLevel.Error));
        Assert.StartsWith("progress cannot be saved: ", game.SaveNotice.Text, StringComparison.Ordinal);
        Assert.Contains(dir.SaveFile, game.SaveNotice.Text, StringComparison.Ordinal);
        Assert.Equal(300, new BinaryFileStrategy(dir.SaveFile, new Log()).Load().Data.Progress.Coins.Value);
        // GetFiles lists files and not folders, so the blocking folder does not count; the check
        // is that no temporary file remains.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_left_at_the_temporary_path_neither_stops_saving_nor_is_written_through(bool dangling)
    {
        using var dir = new TempDir();
        using var log = new TestLog();
        var victim = Path.Combine(dir.Path, "elsewhere.txt");
        if (!dangling) File.WriteAllText(victim, "not a save");
        // A link can be made to a target that does not exist, which gives the dangling case.
        // Writing through it would create the victim file, or overwrite its text in the other
        // case, and the last two assertions look for exactly that.
        File.CreateSymbolicLink(dir.SaveFile + ".tmp", victim);
        var strategy = new BinaryFileStrategy(dir.SaveFile, log.Log);
        var record = new SaveLoadData();
        record.Progress.Coins.Value = 777;
        strategy.SaveAsync(record);
        Assert.True(strategy.WaitForPendingSaves(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, strategy.Writer.Failures);
        Assert.Equal(777, strategy.Load().Data.Progress.Coins.Value);
        if (dangling) Assert.False(File.Exists(victim));
        else Assert.Equal("not a save", File.ReadAllText(victim));
    }
}

public class BackgroundLoadTests
{
    [Fact]
    public void A_background_load_calls_back_on_the_main_thread_in_a_later_frame()
    {
        using var dir = new TempDir();
        // The file is written without a strategy, before the host starts, so the load below is the
        // only background work.
        File.WriteAllBytes(dir.SaveFile, SaveFileFormat.Write(SaveSnapshot.Take(SaveFileFormatTests.RecordWithSquads())));
        using var host = new Tidewatch.Platform.Hosting.HeadlessHost([new("Main", _ => { })], dataDirectory: dir.Path);
        host.Start();
        var mainThread = Environment.CurrentManagedThreadId;
        (SaveLoadData Data, bool IsNew)? result = null;
        var thread = -1;
        // No path is given, so the strategy has to find the file in the data directory of the
        // running host.
        new BinaryFileStrategy().LoadAsync(r =>
        {
            result = r;
            thread = Environment.CurrentManagedThreadId;
        });
        // The callback must not run inside LoadAsync, even if the worker is quick; it waits for a
        // frame to be stepped.
        Assert.Null(result);
        // The worker runs in real time; the headless frames do not wait for it.
        Assert.True(host.StepUntil(() =>
        {
            Thread.Sleep(1);
            return result != null;
        }, 5000));
        Assert.Equal(mainThread, thread);
        Assert.False(result!.Value.IsNew);
        Assert.Equal(14, result.Value.Data.Progress.Level.Value);
    }
}
