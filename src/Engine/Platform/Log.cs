namespace PedalSprint.Engine.Platform;

/// <summary>The game's log. It writes to standard error: standard output belongs to the host app.</summary>
public static class Log
{
    private static readonly object s_gate = new();

    /// <summary>Every line also goes here when set (tests read the log through it).</summary>
    public static Action<string>? Listener { get; set; }

    public static void Info(string message) => Write("info", message);

    public static void Warn(string message) => Write("warn", message);

    public static void Error(string message) => Write("error", message);

    private static void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        lock (s_gate)
        {
            Console.Error.WriteLine(line);
        }
        Listener?.Invoke(line);
    }
}
