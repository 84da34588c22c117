using Tidewatch.Platform.Logging;
using Tidewatch.Platform.Storage;

namespace Save;

/// <summary>
/// One background writer that takes save requests in order. A request hands over a snapshot made on the main
/// thread; while a write runs, newer requests replace the one waiting, so only the newest is written next.
/// Two writes never overlap. A failed write is logged (every one) and raises the run's save notice; the file on
/// disk keeps the last good save and the next request writes the whole record again.
/// </summary>
public sealed class SaveWriter
{
    private readonly Action<SaveSnapshot> write;
    private readonly Log log;
    private readonly string what;
    private readonly SaveNotice? notice;
    private readonly object gate = new();
    private readonly ManualResetEventSlim idle = new(true);
    private SaveSnapshot? pending;
    private bool running;
    private long writes;
    private long failures;

    public SaveWriter(Action<SaveSnapshot> write, Log log, string what, SaveNotice? notice = null)
    {
        this.write = write;
        this.log = log;
        this.what = what;
        this.notice = notice;
    }

    /// <summary>Writes that finished, and writes that failed, since the writer was made.</summary>
    public long Writes => Interlocked.Read(ref writes);

    public long Failures => Interlocked.Read(ref failures);

    public void Request(SaveSnapshot snapshot)
    {
        lock (gate)
        {
            pending = snapshot;
            if (running) return;
            running = true;
            idle.Reset();
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => w.Drain(), this, preferLocal: false);
    }

    public bool WaitUntilIdle(TimeSpan timeout) => idle.Wait(timeout);

    private void Drain()
    {
        while (true)
        {
            SaveSnapshot next;
            lock (gate)
            {
                if (pending == null)
                {
                    running = false;
                    idle.Set();
                    return;
                }
                next = pending;
                pending = null;
            }
            try
            {
                write(next);
                Interlocked.Increment(ref writes);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref failures);
                log.Error($"saving {what} failed ({e.GetType().Name}: {e.Message}); the game keeps the record and the next save writes it again");
                notice?.Report($"{what} cannot be written ({e.Message})");
            }
        }
    }
}
