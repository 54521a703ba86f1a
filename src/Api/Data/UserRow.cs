namespace PedalSprint.Api.Data;

/// <summary>One stored user.</summary>
public sealed class UserRow
{
    public int Id { get; init; }
    public string? Email { get; init; }
    public string UserName { get; init; } = "";
    public string Name { get; init; } = "";
    /// <summary>"male" or "female".</summary>
    public string Gender { get; init; } = "male";
    public string? Location { get; init; }
    /// <summary>"online" or "offline".</summary>
    public string Status { get; init; } = "offline";
    public bool IsPlaying { get; init; }
    /// <summary>File name of the profile picture in the pictures folder, if any.</summary>
    public string? Picture { get; init; }
}
