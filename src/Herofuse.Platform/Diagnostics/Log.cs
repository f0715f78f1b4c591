using System.Globalization;
using System.Text;

namespace Herofuse.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>Receives every line logged, on the thread that logged it.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// Process-wide log at three levels: console (info to stdout, warnings and errors to stderr),
/// the log file once <see cref="OpenFile"/> has run, a ring of recent entries and any added sinks.
/// Safe to call from any thread; never throws.
/// </summary>
public static class Log
{
    public const int EntryCapacity = 256;

    private static readonly object Gate = new();
    private static readonly LogEntry[] Ring = new LogEntry[EntryCapacity];
    private static int _ringStart;
    private static int _ringCount;
    private static LogFile? _file;
    // Copied on change so writers can walk it without holding the lock.
    private static volatile ILogSink[] _sinks = [];

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Full path of the open log file, or null while logging only to the console.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _file?.Path; }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// An error with the exception that caused it: its type, message and stack (and those of the
    /// exceptions inside it), the stack as indented lines under the entry.
    /// </summary>
    public static void Error(string text, Exception e) => Append(LogLevel.Error, Escape(text) + Describe(e));

    /// <summary>": Type: message", then the stack lines, each indented and escaped.</summary>
    public static string Describe(Exception e)
    {
        var b = new StringBuilder();
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            b.Append(x == e ? ": " : "\n    caused by ").Append(x.GetType().Name).Append(": ").Append(Escape(x.Message));
            foreach (var line in (x.StackTrace ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                b.Append("\n    ").Append(Escape(line));
        }
        return b.ToString();
    }

    /// <summary>
    /// The text with its control characters (line breaks, NUL, escape...) written as escapes, so
    /// that text from a file or the network can never start a line of its own or hide in one.
    /// </summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 8).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\0': b.Append("\\0"); break;
                default:
                    if (NeedsEscape(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info]",
        LogLevel.Warning => "[warn]",
        _ => "[error]",
    };

    public static void Write(LogLevel level, string text) => Append(level, Escape(text ?? string.Empty));

    private static void Append(LogLevel level, string text)
    {
        lock (Gate)
        {
            int slot = (_ringStart + _ringCount) % EntryCapacity;
            Ring[slot] = new LogEntry(level, text);
            if (_ringCount < EntryCapacity)
                _ringCount++;
            else
                _ringStart = (_ringStart + 1) % EntryCapacity;

            if (ConsoleEnabled)
                WriteConsole(level, text);

            if (_file != null && !_file.WriteLine(level, text))
            {
                string path = _file.Path;
                _file.Dispose();
                _file = null;
                if (ConsoleEnabled)
                    WriteConsole(LogLevel.Warning, "log file " + path + " could not be written; logging to the console only");
            }
        }

        ILogSink[] sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(level, text);
            }
            catch (Exception)
            {
                // A broken sink must not break the caller.
            }
        }
    }

    /// <summary>
    /// Starts writing to "herofuse.log" in <paramref name="folder"/>. The file of the previous run is
    /// kept as "herofuse.log.1"; older ones are dropped. Calling it again for the same folder does nothing.
    /// </summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, LogFile.FileName));
            if (_file != null && _file.Path == path)
                return;
            _file?.Dispose();
            _file = LogFile.Open(folder, out string? failure);
            if (_file == null && ConsoleEnabled)
                WriteConsole(LogLevel.Warning, "log file " + path + " could not be opened (" + failure + "); logging to the console only");
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>A copy of the most recent entries, oldest first (at most <see cref="EntryCapacity"/>).</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (Gate)
            {
                var copy = new LogEntry[_ringCount];
                for (int i = 0; i < _ringCount; i++)
                    copy[i] = Ring[(_ringStart + i) % EntryCapacity];
                return copy;
            }
        }
    }

    public static void ClearEntries()
    {
        lock (Gate)
        {
            Array.Clear(Ring);
            _ringStart = 0;
            _ringCount = 0;
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            var next = new ILogSink[_sinks.Length + 1];
            _sinks.CopyTo(next, 0);
            next[^1] = sink;
            _sinks = next;
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            int index = Array.IndexOf(_sinks, sink);
            if (index < 0)
                return;
            var next = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, next, 0, index);
            Array.Copy(_sinks, index + 1, next, index, next.Length - index);
            _sinks = next;
        }
    }

    /// <summary>
    /// Records the lines logged on this thread from now until the recorder is disposed. An engine
    /// runs on one thread, so a test sees its own game's lines and not those of tests beside it.
    /// </summary>
    public static LogRecorder Record() => new(Environment.CurrentManagedThreadId);

    /// <summary>Records the lines of every thread.</summary>
    public static LogRecorder RecordAll() => new(null);

    private static void WriteConsole(LogLevel level, string text)
    {
        try
        {
            TextWriter writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(Prefix(level) + " " + text);
        }
        catch (Exception)
        {
            // A closed console is no reason to stop the game.
        }
    }
}

/// <summary>Collects log lines while alive; tests assert on what was logged.</summary>
public sealed class LogRecorder : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly int? _thread;

    internal LogRecorder(int? thread)
    {
        _thread = thread;
        Log.AddSink(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public bool Contains(LogLevel level, string fragment)
    {
        lock (_entries)
        {
            foreach (LogEntry entry in _entries)
            {
                if (entry.Level == level && entry.Text.Contains(fragment, StringComparison.Ordinal))
                    return true;
            }
            return false;
        }
    }

    void ILogSink.Write(LogLevel level, string text)
    {
        if (_thread is int thread && thread != Environment.CurrentManagedThreadId) return;
        lock (_entries) _entries.Add(new LogEntry(level, text));
    }

    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>The log file of one run; lines are flushed as they come so a crash keeps them.</summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "herofuse.log";
    public const string PreviousSuffix = ".1";

    private readonly StreamWriter _writer;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public string Path { get; }

    public static LogFile? Open(string folder, out string? failure)
    {
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, FileName));
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path))
                File.Move(path, path + PreviousSuffix, overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            failure = null;
            return new LogFile(path, new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failure = ex.Message;
            return null;
        }
    }

    public bool WriteLine(LogLevel level, string text)
    {
        try
        {
            _writer.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                + " " + Log.Prefix(level) + " " + text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (IOException)
        {
            // Losing the tail of the log on a failing disk is acceptable.
        }
    }
}
