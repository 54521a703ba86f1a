namespace PedalSprint.Game.Online;

/// <summary>A user record as the server describes it; <see cref="jeseyId"/> comes from the room, never the server.</summary>
public sealed class UserInfo
{
    public enum Gender
    {
        MALE = 0,
        FEMALE = 1,
    }

    public enum Status
    {
        ONLINE = 0,
        OFFLINE = 1,
    }

    public int id;
    public string? email;
    public string? userName;
    public string? displayName;
    public Gender gender = Gender.MALE;
    public int jeseyId;
    public string? profilePicURL;
    public string? location;
    public Status status = Status.ONLINE;
    public bool isPlaying;
}
