namespace PedalSprint.RoomLoad;

/// <summary>
/// A generator started by another reads its standard input for the word to measure; the input ending means the
/// generator that started it has gone, so this one goes too rather than load a server nobody reads.
/// </summary>
public static class Pacing
{
    public const string Measure = "measure";

    private static readonly ManualResetEventSlim Go = new();

    /// <summary>Starts reading standard input.</summary>
    public static void Listen() =>
        new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (line == Measure)
                {
                    Go.Set();
                }
            }
            Environment.Exit(3);
        })
        { IsBackground = true, Name = "pacing" }.Start();

    public static void WaitForMeasure() => Go.Wait();
}
