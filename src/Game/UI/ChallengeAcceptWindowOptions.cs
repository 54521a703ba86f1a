namespace PedalSprint.Game.UI;

/// <summary>An invitation's data: who challenges and the room to join.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class ChallengeAcceptWindowOptions
{
    /// <summary>The challenger's user id.</summary>
    public int userId;

    public string roomId = "";
}
#pragma warning restore IDE1006
