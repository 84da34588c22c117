using System.Text;
using System.Text.Json;
using Tidewatch.Platform;
using Tidewatch.Platform.Logging;

namespace Analytics;

/// <summary>The status of a progression event.</summary>
public enum ProgressionStatus
{
    Undefined,
    Start,
    Complete,
    Fail,
}

public enum AnalyticsEventKind
{
    Progression,
    Design,
}

/// <summary>One event sent to the analytics service: when, which kind, its name, its status and a few numbers.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, AnalyticsEventKind Kind, string Name, ProgressionStatus Status, IReadOnlyList<KeyValuePair<string, int>> Values)
{
    /// <summary>The event as one line of JSON: time, kind, name, status, values.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream(160);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("kind", Kind == AnalyticsEventKind.Progression ? "progression" : "design");
            w.WriteString("name", Name);
            w.WriteString("status", Status.ToString().ToLowerInvariant());
            w.WriteStartObject("values");
            foreach (var (k, v) in Values) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsSink
{
    void Send(AnalyticsEvent e);
}

/// <summary>Writes every event as an info line of the game's log.</summary>
public sealed class LogAnalyticsSink(Log log) : IAnalyticsSink
{
    public void Send(AnalyticsEvent e) => log.Info($"analytics: {e.Kind.ToString().ToLowerInvariant()} {e.Status.ToString().ToLowerInvariant()} {e.Name}");
}

/// <summary>Appends every event as one JSON line to a file (made with its folder on first write).</summary>
public sealed class JsonLinesAnalyticsSink(string path, Log log) : IAnalyticsSink, IDisposable
{
    private readonly LineFile file = new(path);

    public string Path => path;

    public void Send(AnalyticsEvent e)
    {
        if (file.Failed) return;
        if (file.Append(e.ToJsonLine()) is { } problem)
            log.Warning($"the analytics file {path} cannot be written ({problem}); analytics go to the log only");
    }

    public void Dispose() => file.Dispose();
}

/// <summary>
/// The local stand-in for the analytics service of one game: it sends every event to the log and, with a data
/// directory, to <c>analytics.jsonl</c> in it. Nothing in the game reads anything back.
/// </summary>
public sealed class AnalyticsService : IGameService
{
    public const string FileName = "analytics.jsonl";

    private readonly List<IAnalyticsSink> sinks = new();
    private Game? game;

    public bool IsInitialized { get; private set; }

    public void Attach(Game game)
    {
        this.game = game;
        sinks.Add(new LogAnalyticsSink(game.Log));
        if (game.DataDirectory != null)
        {
            var file = new JsonLinesAnalyticsSink(System.IO.Path.Combine(game.DataDirectory, FileName), game.Log);
            sinks.Add(file);
            game.Application.Quitting += file.Dispose;
        }
    }

    public void AddSink(IAnalyticsSink sink) => sinks.Add(sink);

    /// <summary>Starts the service; events sent before it are still delivered.</summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        game?.Log.Info("analytics: service initialised");
    }

    public void Progression(ProgressionStatus status, string name, params KeyValuePair<string, int>[] values) =>
        Send(new AnalyticsEvent(DateTime.UtcNow, AnalyticsEventKind.Progression, name, status, values));

    public void Design(string name, params KeyValuePair<string, int>[] values) =>
        Send(new AnalyticsEvent(DateTime.UtcNow, AnalyticsEventKind.Design, name, ProgressionStatus.Undefined, values));

    private void Send(AnalyticsEvent e)
    {
        foreach (var s in sinks)
        {
            try
            {
                s.Send(e);
            }
            catch (Exception x)
            {
                // Nothing in the game depends on analytics.
                game?.Log.Warning($"analytics sink {s.GetType().Name} failed: {x.Message}");
            }
        }
    }
}
