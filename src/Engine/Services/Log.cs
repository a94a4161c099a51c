namespace Plat;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The game's log. Every line goes to <see cref="Sink"/> subscribers; the console also gets warnings and errors
/// (stderr) and, when <see cref="Verbose"/>, info (stdout), so test runs stay quiet by default.
/// </summary>
public static class Log
{
    public static bool Verbose;

    public static event Action<LogLevel, string> Sink;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        Sink?.Invoke(level, message);
        switch (level)
        {
            case LogLevel.Info:
                if (Verbose) Console.Out.WriteLine(message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + message);
                break;
            default:
                Console.Error.WriteLine("error: " + message);
                break;
        }
    }
}

/// <summary>Records log lines while alive; dispose to stop. For tests: <c>using var log = new LogCapture();</c></summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> _entries = [];
    readonly object _gate = new();
    bool _disposed;

    public LogCapture() => Log.Sink += Record;

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (_gate) return _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public IReadOnlyList<string> Errors => Messages(LogLevel.Error);
    public IReadOnlyList<string> Warnings => Messages(LogLevel.Warning);
    public IReadOnlyList<string> Infos => Messages(LogLevel.Info);

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    void Record(LogLevel level, string message)
    {
        lock (_gate) _entries.Add((level, message));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.Sink -= Record;
    }
}
