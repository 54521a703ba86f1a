namespace PedalSprint.Api.Data;

/// <summary>One shared ride of the activity feed.</summary>
public sealed record ActivityRow
{
    public long Id { get; init; }
    public int UserId { get; init; }
    /// <summary>File name of the ride's picture in the feed folder.</summary>
    public string Image { get; init; } = "";
    /// <summary>Size of the picture, counted against the upload quota.</summary>
    public long ImageBytes { get; init; }
    public string Description { get; init; } = "";
    /// <summary>UTC start, as "yyyy-MM-ddTHH:mm:ssZ".</summary>
    public string StartDate { get; init; } = "";
    public int TimeTaken { get; init; }
    public double Distance { get; init; }
    public int MaxSpeed { get; init; }
    public int AverageSpeed { get; init; }
    public int Power { get; init; }
    public int Cadence { get; init; }
    public double Elevation { get; init; }
    public bool IsManual { get; init; }
    public int AverageHeartBeat { get; init; }
    public string Title { get; init; } = "";
    public int Calorie { get; init; }
    public bool IsIndoor { get; init; }
    /// <summary>Whole seconds since 1970 when the server stored it.</summary>
    public long CreatedTime { get; init; }
}
