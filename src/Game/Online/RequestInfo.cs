namespace PedalSprint.Game.Online;

/// <summary>One challenge request: who sent it, when the server stamped it (epoch seconds) and the room to join.</summary>
public sealed class RequestInfo
{
    public int senderId;
    public int requestedTime;
    public string roomId = "";
}
