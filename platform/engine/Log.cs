namespace FactoryRescue.Platform.Engine;

public enum LogLevel { Info, Warning }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>Where log lines go: standard output, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log: plain lines and one warning level. Safe from any thread (the screen recorder
/// logs from its writer threads).
/// </summary>
public sealed class Logger
{
    readonly object gate = new();
    ILogSink[] sinks = [];

    public void AddSink(ILogSink sink) { lock (gate) sinks = [.. sinks, sink]; }
    public void RemoveSink(ILogSink sink) { lock (gate) sinks = Array.FindAll(sinks, s => s != sink); }

    public void Line(string text) => Write(new LogEntry(LogLevel.Info, text));
    public void Warning(string text) => Write(new LogEntry(LogLevel.Warning, text));

    void Write(in LogEntry e)
    {
        ILogSink[] s;
        lock (gate) s = sinks;
        foreach (var sink in s)
        {
            try { lock (sink) sink.Write(e); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }
}

/// <summary>The running engine's log (standard output before any engine exists).</summary>
public static class Log
{
    static readonly Logger fallback = CreateFallback();

    static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    public static Logger Current => Engine.Current?.Logger ?? fallback;
    public static void Line(string text) => Current.Line(text);
    public static void Line(string format, params object?[] args) => Current.Line(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void Warning(string text) => Current.Warning(text);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry e)
    {
        var o = Console.Out;
        if (e.Level == LogLevel.Warning) o.Write("Warning: ");
        o.WriteLine(e.Text);
    }
}

/// <summary>Appends to a log file, one line per entry, flushed as written. A link or a special file at the path is refused (IOException).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(SafeFiles.OpenLogForAppend(path));
    }

    // The time stamp is formatted into this buffer and the line written in parts, so a line logged
    // mid-game builds no string; the flush after the whole line keeps lines whole in the file.
    readonly char[] stamp = new char[40];

    public void Write(in LogEntry e)
    {
        var s = stamp.AsSpan();
        if (!DateTime.UtcNow.TryFormat(s, out int n, "yyyy-MM-ddTHH:mm:ss.fffZ")) n = 0;
        s[n++] = ' ';
        writer.Write(s[..n]);
        if (e.Level == LogLevel.Warning) writer.Write("WARN ");
        writer.WriteLine(e.Text);
        writer.Flush();
    }
    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps every line, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    readonly List<LogEntry> entries = new();

    public void Write(in LogEntry e) { lock (entries) entries.Add(e); }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IReadOnlyList<string> Lines { get { lock (entries) return entries.ConvertAll(e => e.Text); } }
    public bool Contains(string text) { lock (entries) return entries.Exists(e => e.Text == text); }
    public bool ContainsPart(string part) { lock (entries) return entries.Exists(e => e.Text.Contains(part, StringComparison.Ordinal)); }
    public int Count(string text) { lock (entries) return entries.FindAll(e => e.Text == text).Count; }
    public void Clear() { lock (entries) entries.Clear(); }
}
