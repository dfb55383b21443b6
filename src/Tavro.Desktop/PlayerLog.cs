using System.Globalization;
using System.Text;
using Tavro.Core;

namespace Tavro.Desktop;

/// <summary>
/// Sends the engine log to the console and to "player.log" in the persistent data folder. The log
/// of the launch before is kept as "player-previous.log", so a crashed start can be read after the
/// next one. Every line is flushed at once: a killed process leaves its log complete to the last line.
/// </summary>
public sealed class PlayerLog : IDisposable
{
    public const string FileName = "player.log";
    public const string PreviousFileName = "player-previous.log";

    private readonly object _lock = new();
    private readonly StreamWriter _file;
    private readonly TextWriter _console;
    private readonly IDisposable _sink;
    private bool _closed;
    private bool _fileFailed;

    private PlayerLog(StreamWriter file, TextWriter console)
    {
        _file = file;
        _console = console;
        _sink = Log.AddSink(Write);
    }

    public string FilePath => ((FileStream)_file.BaseStream).Name;

    /// <summary>Starts logging into <paramref name="folder"/> (created when missing) and to <paramref name="console"/>.</summary>
    public static PlayerLog Open(string folder, TextWriter console)
    {
        if (folder == null) throw new ArgumentNullException(nameof(folder));
        if (console == null) throw new ArgumentNullException(nameof(console));

        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
        }

        // Unbuffered: each line is handed to the system as it is written, and a line that the disk
        // refused is not written again in front of the next one.
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        return new PlayerLog(file, console);
    }

    /// <summary>One log line as the player writes it: time of day, level, message.</summary>
    public static string Format(LogEntry entry, DateTime time) =>
        string.Create(CultureInfo.InvariantCulture, $"{time:HH:mm:ss.fff} [{entry.Level}] {entry.Message}");

    public void Dispose()
    {
        _sink.Dispose();
        lock (_lock)
        {
            _closed = true;
            _file.Dispose();
        }
    }

    private void Write(LogEntry entry)
    {
        string line = Format(entry, DateTime.Now);
        lock (_lock)
        {
            // A line from another thread may still be on its way while the player shuts down.
            if (_closed) return;
            _console.WriteLine(line);
            try
            {
                _file.WriteLine(line);
            }
            catch (IOException ex)
            {
                // A full disk must not turn every log call of the engine into a failure of its
                // caller (a handled failure's own log line would then escape); the console still
                // has the line, and it says once that the file misses lines.
                if (!_fileFailed) _console.WriteLine(Format(new LogEntry(LogLevel.Warning, $"{FileName} cannot be written; lines are missing from it: {ex.Message}", null), DateTime.Now));
                _fileFailed = true;
            }
        }
    }
}
