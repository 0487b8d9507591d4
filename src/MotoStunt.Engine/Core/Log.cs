using System.Text;

namespace MotoStunt.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Normal progress.</summary>
    Information = 0,
    /// <summary>Something went wrong and the game carried on.</summary>
    Warning = 1,
    /// <summary>Something failed.</summary>
    Error = 2,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double RealTime);

/// <summary>Where log lines go: the console, a file, a list kept for tests.</summary>
public interface ILogSink
{
    /// <summary>Takes one line; called for every line written to the log.</summary>
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log with three levels. Lines are handed to every sink in the order the sinks were added.
/// Writing never throws: a failing sink is dropped after one line on standard error.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<double> _now;

    /// <summary>A log with no sinks; <paramref name="now"/> gives the real time stamped on each line (0 when null).</summary>
    public Log(Func<double>? now = null)
    {
        _now = now ?? (() => 0);
    }

    /// <summary>Sends every later line to <paramref name="sink"/> too.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    /// <summary>Stops sending lines to <paramref name="sink"/>.</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => Write(LogLevel.Information, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a line of <paramref name="level"/> to every sink.</summary>
    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, _now());
        for (int i = 0; i < _sinks.Count; i++)
        {
            try
            {
                _sinks[i].Write(entry);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"log sink {_sinks[i].GetType().Name} failed and is removed: {e.Message}");
                _sinks.RemoveAt(i--);
            }
        }
    }
}

/// <summary>Writes lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are not printed.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <summary>Prints the line unless it is below <see cref="MinimumLevel"/>.</summary>
    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }
        var line = Format(entry);
        if (entry.Level == LogLevel.Error)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.Out.WriteLine(line);
        }
    }

    internal static string Format(in LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warn]  " + entry.Message,
        LogLevel.Error => "[error] " + entry.Message,
        _ => "[info]  " + entry.Message,
    };
}

/// <summary>
/// Writes lines to a log file, flushed after every line. The file is started afresh each run. A link in its
/// place is replaced by a file of its own (the log never writes through a link to somewhere else), and a
/// device or pipe in its place is refused.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens (and empties) the log file at <paramref name="path"/>; other processes may read it.</summary>
    /// <exception cref="IOException">The file cannot be made or opened, or a device or pipe stands in its place.</exception>
    public FileLogSink(string path)
        : this(Open(path, exclusive: false))
    {
    }

    /// <summary>Writes to a stream opened by <see cref="Open"/> (the sink owns it from now on).</summary>
    public FileLogSink(Stream stream)
    {
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>
    /// Opens the log file for a new run and empties it. With <paramref name="exclusive"/> the file is held so
    /// that no other process can open it the same way while this one runs (how a data folder is claimed).
    /// </summary>
    /// <exception cref="IOException">The file cannot be made or opened, is held by another process, or a device or pipe stands in its place.</exception>
    public static FileStream Open(string path, bool exclusive)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        switch (FileKinds.Of(full))
        {
            case FileKind.SymbolicLink:
                File.Delete(full);
                break;
            case FileKind.Directory:
            case FileKind.Other:
                throw new IOException($"{full} is not a regular file");
        }
        // Opened without truncation, so that a second process refused the file never empties it.
        var stream = new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, exclusive ? FileShare.None : FileShare.Read);
        stream.SetLength(0);
        return stream;
    }

    /// <summary>Appends the line with its real time.</summary>
    public void Write(in LogEntry entry) => _writer.WriteLine($"{entry.RealTime,9:F3} {ConsoleLogSink.Format(entry)}");

    /// <summary>Closes the file.</summary>
    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every line in memory, for tests to assert on.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>Every line written so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Keeps the line.</summary>
    public void Write(in LogEntry entry) => _entries.Add(entry);

    /// <summary>Forgets every line.</summary>
    public void Clear() => _entries.Clear();

    /// <summary>Whether a line reads exactly <paramref name="message"/>.</summary>
    public bool Contains(string message) => _entries.Any(e => e.Message == message);

    /// <summary>Whether a line of <paramref name="level"/> reads exactly <paramref name="message"/>.</summary>
    public bool Contains(LogLevel level, string message) => _entries.Any(e => e.Level == level && e.Message == message);

    /// <summary>How many lines read exactly <paramref name="message"/>.</summary>
    public int Count(string message) => _entries.Count(e => e.Message == message);

    /// <summary>The texts of the lines of <paramref name="level"/>, in order.</summary>
    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);
}
