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
    private Logger? _logger;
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
        // Setting the logger up costs the start some 30 ms; it is done on another thread, and the
        // first line written waits for it.
        _making = Task.Run(() => Make(filePath, console));
    }

    private static Logger Make(string? filePath, bool console)
    {
        var cfg = new LoggerConfiguration().MinimumLevel.Debug();
        if (filePath != null)
        {
            // Every line goes to the operating system before Write returns, so a killed process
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
        Logger?.Write(level, "{Message:l}", message);
        if (_memory != null) lock (_memory) _memory.Add(message);
        _trace.LogLine(_frame(), message);
    }

    public bool Contains(string fragment)
    {
        if (_memory == null) return false;
        lock (_memory) return _memory.Exists(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    private Logger? Logger => _logger ??= _making?.GetAwaiter().GetResult();

    public void Dispose() => Logger?.Dispose();
}
