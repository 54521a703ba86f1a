namespace PedalSprint.App.Tour;

/// <summary>One wait of the tour: until a condition holds (within a time on the tour's clock), or a picture is taken.</summary>
public sealed class TourStep
{
    /// <summary>How long a step may wait for the game before the tour gives up, seconds.</summary>
    public const float DefaultTimeout = 30f;

    private TourStep(Func<float, bool> ready, string what, float timeout, string? shot, bool showsWorld = false)
    {
        Ready = ready;
        What = what;
        Timeout = timeout;
        ShotName = shot;
        ShowsWorld = showsWorld;
    }

    /// <summary>Takes the seconds spent waiting so far.</summary>
    public Func<float, bool> Ready { get; }

    public string What { get; }

    public float Timeout { get; }

    /// <summary>The picture to save of the frame drawn next; the step ends when it is saved.</summary>
    public string? ShotName { get; }

    /// <summary>The picture is of a race: where its road and riders must show is written beside it.</summary>
    public bool ShowsWorld { get; }

    public static TourStep Until(Func<bool> condition, string what, float timeout = DefaultTimeout) =>
        new(_ => condition(), what, timeout, null);

    public static TourStep For(float seconds) => new(waited => waited >= seconds, $"{seconds} s to pass", seconds + 1f, null);

    public static TourStep Frames(int count)
    {
        var seen = 0;
        return new(_ => ++seen > count, $"{count} frames", float.MaxValue, null);
    }

    public static TourStep Shot(string name) => new(_ => false, "the picture " + name, DefaultTimeout, name);

    /// <summary>A picture of a race, with its <see cref="WorldSidecar"/>.</summary>
    public static TourStep WorldShot(string name) => new(_ => false, "the picture " + name, DefaultTimeout, name, showsWorld: true);
}
