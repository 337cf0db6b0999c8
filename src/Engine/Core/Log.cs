/*
 * Counts warnings and errors, then hands each line to one replaceable sink and after that to event
 * subscribers. The level shortcuts all go through Write, which holds the gate for the counts and
 * the sink only.
 */
namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One world's log. Lines go to the sink (standard error by default) and are counted.</summary>
public sealed class Log
{
    private readonly object gate = new();
    public Action<LogLevel, string>? Sink { get; set; } = DefaultSink;
    public int Warnings { get; private set; }
    public int Errors { get; private set; }
    /// <summary>Raised for every line after the sink has it.</summary>
    public event Action<LogLevel, string>? Logged;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e}");

    public void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? logged;
        lock (gate)
        {
            if (level == LogLevel.Warning) Warnings++;
            else if (level == LogLevel.Error) Errors++;
            // Inside the gate, so threads reach the sink one at a time; a null sink still leaves
            // the line counted.
            Sink?.Invoke(level, message);
            // Copied here and raised after the gate is released, so a slow subscriber does not
            // block other writers.
            logged = Logged;
        }
        logged?.Invoke(level, message);
    }

    private static void DefaultSink(LogLevel level, string message)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine($"[{level}] {message}");
    }
}
