namespace PedalSprint.Api.Hosting;

/// <summary>How to run the REST server.</summary>
public sealed record ApiServerOptions
{
    /// <summary>
    /// The SQLite database file (created with its schema when absent), or a PostgreSQL connection string in
    /// Npgsql's keyword form (<c>Host=…;Database=…</c>) for several servers sharing one database.
    /// </summary>
    public required string DbPath { get; init; }

    /// <summary>The data folder (signing key, pictures); null puts it beside a SQLite file. Required with PostgreSQL.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The signing key file that every server of one database is given; null keeps it in the data folder.</summary>
    public string? KeyFile { get; init; }

    /// <summary>Where to listen; port 0 picks a free port (see <see cref="ApiServer.BaseUrl"/>).</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>Whether every request is logged (method, path, status).</summary>
    public bool LogRequests { get; init; } = true;

    /// <summary>How long challenge requests are kept and listed.</summary>
    public TimeSpan RequestRetention { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// How old a challenge request may be and still be listed to its receiver: the game drops older ones
    /// anyway, so a poll never carries more than the fresh ones.
    /// </summary>
    public TimeSpan RequestFreshness { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Challenge requests one sender may send in a minute; more are refused with 429.</summary>
    public int ChallengeRequestsPerMinute { get; init; } = 30;

    /// <summary>Writes (any POST) one user may make per second on average; more are refused with 429.</summary>
    public int UserWritesPerSecond { get; init; } = 5;

    /// <summary>Writes one user may make at once before <see cref="UserWritesPerSecond"/> applies.</summary>
    public int UserWriteBurst { get; init; } = 20;

    /// <summary>Rides one user may share per hour.</summary>
    public int FeedUploadsPerHour { get; init; } = 20;

    /// <summary>Picture bytes one user may upload per hour.</summary>
    public long FeedBytesPerHour { get; init; } = 40L * 1024 * 1024;

    /// <summary>The clock that stamps requests and checks credentials.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// A secret of the App this server runs in, which it proves it holds to other Apps (an HMAC over their nonce,
    /// never the secret itself); null serves no such proof.
    /// </summary>
    public byte[]? OwnerSecret { get; init; }

    /// <summary>Replaces the default console logging, e.g. to capture the log in a test.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
