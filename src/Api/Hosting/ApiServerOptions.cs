namespace PedalSprint.Api.Hosting;

/// <summary>How to run the REST server.</summary>
public sealed class ApiServerOptions
{
    /// <summary>The SQLite database file; created with its schema when absent.</summary>
    public required string DbPath { get; init; }

    /// <summary>The data folder (signing key, pictures); null puts it beside the database.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Where to listen; port 0 picks a free port (see <see cref="ApiServer.BaseUrl"/>).</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>Whether every request is logged (method, path, status).</summary>
    public bool LogRequests { get; init; } = true;

    /// <summary>How long challenge requests are kept and listed.</summary>
    public TimeSpan RequestRetention { get; init; } = TimeSpan.FromHours(1);

    /// <summary>The clock that stamps requests and checks credentials.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Replaces the default console logging, e.g. to capture the log in a test.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
