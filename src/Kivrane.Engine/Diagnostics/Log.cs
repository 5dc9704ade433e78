using Serilog;
using Serilog.Core;

namespace Kivrane.Engine;

/// <summary>
/// The debug log: one file in the data folder and, when wanted, the console. Every line also goes
/// to the event trace so that checks can read what the game said.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly Task<Logger>? _making;
    private volatile Logger? _logger;
    private readonly Func<long> _frame;
    private Trace _trace;
    private readonly List<string>? _memory;

    public Log(string? filePath, bool console, Trace trace, Func<long> frame, bool keepInMemory = false)
    {
        _trace = trace;
        _frame = frame;
        if (keepInMemory) _memory = [];
        if (filePath == null && !console) return;
        if (filePath != null)
        {
            // The file sink swallows a file it cannot open and logs nothing from then on; opening it
            // here first makes a folder that cannot hold the log fail at start, with the reason.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            using (new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
        }
        // Setting the logger up costs the start some 30 ms, and its first line as much again; both
        // are done on another thread. Lines written meanwhile wait there, in order, with the time
        // they were written, so the start's own threads never wait for the log.
        _making = Task.Factory.StartNew(() =>
        {
            var logger = Make(filePath, console);
            // The first line costs the logger as much again as its making (its templates, the
            // console's set-up): that one is written here too, as soon as there is one.
            _lineWaiting.Wait(FirstLineWait);
            while (true)
            {
                PendingLine[] lines;
                lock (_gate)
                {
                    if (_pending.Count == 0)
                    {
                        _logger = logger;
                        return logger;
                    }
                    lines = [.. _pending];
                    _pending.Clear();
                }
                foreach (var line in lines) logger.Write(Event(line));
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static readonly TimeSpan FirstLineWait = TimeSpan.FromSeconds(2);
    private readonly ManualResetEventSlim _lineWaiting = new();

    private readonly object _gate = new();
    // A class rather than a tuple: a list of tuples is compiled at its first use, on the start's path.
    private sealed record PendingLine(DateTime At, Serilog.Events.LogEventLevel Level, string Message);
    private readonly List<PendingLine> _pending = [];
    private static readonly Serilog.Events.MessageTemplate LineTemplate = new Serilog.Parsing.MessageTemplateParser().Parse("{Message:l}");

    private static Serilog.Events.LogEvent Event(PendingLine line) =>
        new(new DateTimeOffset(line.At).ToLocalTime(), line.Level, null, LineTemplate, [new Serilog.Events.LogEventProperty("Message", new Serilog.Events.ScalarValue(line.Message))]);

    private static Logger Make(string? filePath, bool console)
    {
        var cfg = new LoggerConfiguration().MinimumLevel.Debug();
        if (filePath != null)
        {
            // Every line goes to the operating system before Write returns (once the logger is
            // made: the first lines of a start wait for it on its own thread), so a killed process
            // loses none. A buffered sink lost the last second of lines on a kill, warnings
            // included; handing each line over costs about 5 us against 2 (bench --log), and the
            // game writes a line every two seconds or so. No flush to the disk itself: that only
            // matters for a power cut, and it could stall a frame.
            cfg = cfg.WriteTo.File(filePath, outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {Message:l}{NewLine}",
                fileSizeLimitBytes: 10 * 1024 * 1024, rollOnFileSizeLimit: true, retainedFileCountLimit: 3, buffered: false);
        }
        if (console) cfg = cfg.WriteTo.Console(outputTemplate: "[{Level:u3}] {Message:l}{NewLine}", restrictedToMinimumLevel: Serilog.Events.LogEventLevel.Information,
                standardErrorFromLevel: Serilog.Events.LogEventLevel.Warning);
        return cfg.CreateLogger();
    }

    internal void AttachTrace(Trace trace) => _trace = trace;

    /// <summary>How many lines have been written so far, at any level.</summary>
    public long Written => Interlocked.Read(ref _written);
    private long _written;

    /// <summary>Lines written so far, when the log keeps them (tests).</summary>
    public IReadOnlyList<string> Lines => (IReadOnlyList<string>?)_memory ?? [];

    public void Info(string message) => Write(Serilog.Events.LogEventLevel.Information, message);
    public void Warn(string message) => Write(Serilog.Events.LogEventLevel.Warning, message);
    public void Error(string message) => Write(Serilog.Events.LogEventLevel.Error, message);
    public void Debug(string message) => Write(Serilog.Events.LogEventLevel.Debug, message);

    /// <summary>
    /// Writes the line only when it differs from the last one written under the same topic, so a
    /// value that is reported at every refresh shows once per change rather than every time.
    /// </summary>
    public void InfoWhenChanged(string topic, string message)
    {
        if (Changed(topic, message)) Info(message);
    }

    /// <summary>As <see cref="InfoWhenChanged"/>, as a warning.</summary>
    public void WarnWhenChanged(string topic, string message)
    {
        if (Changed(topic, message)) Warn(message);
    }

    /// <summary>As <see cref="InfoWhenChanged"/>, at debug level.</summary>
    public void DebugWhenChanged(string topic, string message)
    {
        if (Changed(topic, message)) Debug(message);
    }

    /// <summary>Forgets the last line of a topic: the next one is written whatever it says.</summary>
    public void ForgetTopic(string topic)
    {
        lock (_lastByTopic) _lastByTopic.Remove(topic);
    }

    private readonly Dictionary<string, string> _lastByTopic = new(StringComparer.Ordinal);

    /// <summary>
    /// Topics remembered at most; a topic may be made of outside text (an address), so past this
    /// the memory starts over, and a line repeated then is written once more.
    /// </summary>
    public const int MaxTopics = 1024;

    private bool Changed(string topic, string message)
    {
        lock (_lastByTopic)
        {
            if (_lastByTopic.TryGetValue(topic, out var last) && string.Equals(last, message, StringComparison.Ordinal)) return false;
            if (_lastByTopic.Count >= MaxTopics && !_lastByTopic.ContainsKey(topic)) _lastByTopic.Clear();
            _lastByTopic[topic] = message;
            return true;
        }
    }

    private void Write(Serilog.Events.LogEventLevel level, string message)
    {
        Interlocked.Increment(ref _written);
        if (_logger is { } ready) ready.Write(level, "{Message:l}", message);
        else if (_making != null)
        {
            lock (_gate)
            {
                if (_logger is { } now) now.Write(level, "{Message:l}", message);
                else if (_making.IsFaulted) _making.GetAwaiter().GetResult();
                else
                {
                    _pending.Add(new PendingLine(DateTime.UtcNow, level, message));
                    _lineWaiting.Set();
                }
            }
        }
        if (_memory != null) lock (_memory) _memory.Add(message);
        _trace.LogLine(_frame(), message);
    }

    public bool Contains(string fragment)
    {
        if (_memory == null) return false;
        lock (_memory) return _memory.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Once the lines written so far are in the file and on the console.</summary>
    public void Dispose()
    {
        _lineWaiting.Set();
        var logger = _logger ?? _making?.GetAwaiter().GetResult();
        logger?.Dispose();
    }
}
