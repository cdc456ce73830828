/*
 * Sends each message to the Sink listeners, then to the console and an optional file if its level
 * is high enough. The helpers per level all end in Write. One lock guards the file and the output,
 * so lines from several threads do not interleave and the file is not swapped in the middle of a
 * write.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// The order matters: Write compares levels by their numeric value.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// Engine log: console plus an optional file in the data folder. Tests can hook <see cref="Sink"/>
/// to assert on what was logged.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;

    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>Extra listener for every line (tests capture logs through this).</summary>
    public static event Action<LogLevel, string>? Sink;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Appends to earlier runs, lets other processes open the file meanwhile, and flushes
            // after each write so lines are not left in the writer's buffer.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        // Runs before the level filter and outside the lock, so listeners also receive messages
        // below MinLevel.
        Sink?.Invoke(level, message);
        if (level < MinLevel) return;
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} [{level}] {message}");
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
    }
}
