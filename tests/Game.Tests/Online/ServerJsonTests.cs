/*
 * Pins how loosely typed server JSON becomes users and challenge requests. Each test parses a
 * literal and hands the node straight to a ServerJson reader, so no server or frames are needed.
 * Optional members of the wrong type fall back to a default, whereas a user without an integer id
 * makes the reader return null.
 */
using System.Text.Json.Nodes;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.Tests.Online;

public sealed class ServerJsonTests
{
    /// <summary>
    /// Each row is spliced in after the id, hence the leading comma: the second gives
    /// {"id":7,"gender":"Male" }. A missing or non-string gender reads as MALE, and "other" reads
    /// as FEMALE. A missing status means ONLINE, but a present one must be exactly "online". Only
    /// the string "1" sets the playing flag; the number 1 does not.
    /// </summary>
    [Theory]
    [InlineData("", UserInfo.Gender.MALE, UserInfo.Status.ONLINE, false)]
    [InlineData(""","gender":"Male" """, UserInfo.Gender.MALE, UserInfo.Status.ONLINE, false)]
    [InlineData(""","gender":"female" """, UserInfo.Gender.FEMALE, UserInfo.Status.ONLINE, false)]
    [InlineData(""","gender":"other" """, UserInfo.Gender.FEMALE, UserInfo.Status.ONLINE, false)]
    [InlineData(""","gender":1""", UserInfo.Gender.MALE, UserInfo.Status.ONLINE, false)]
    [InlineData(""","status":"online" """, UserInfo.Gender.MALE, UserInfo.Status.ONLINE, false)]
    [InlineData(""","status":"Online" """, UserInfo.Gender.MALE, UserInfo.Status.OFFLINE, false)]
    [InlineData(""","status":null""", UserInfo.Gender.MALE, UserInfo.Status.OFFLINE, false)]
    [InlineData(""","isPlaying":"1" """, UserInfo.Gender.MALE, UserInfo.Status.ONLINE, true)]
    [InlineData(""","isPlaying":1""", UserInfo.Gender.MALE, UserInfo.Status.ONLINE, false)]
    [InlineData(""","isPlaying":"true" """, UserInfo.Gender.MALE, UserInfo.Status.ONLINE, false)]
    public void User_object_members_map_to_gender_status_and_playing_flag(
        string members, UserInfo.Gender gender, UserInfo.Status status, bool isPlaying)
    {
        var user = ServerJson.ReadUser(JsonNode.Parse("{\"id\":7" + members + "}"))!;

        Assert.Equal((gender, status, isPlaying), (user.gender, user.status, user.isPlaying));
    }

    [Fact]
    public void User_object_text_members_are_copied_and_non_strings_read_as_absent()
    {
        var user = ServerJson.ReadUser(JsonNode.Parse("""
            {"id":12,"email":42,"userName":"ann","name":"Ann Lee","profileUrl":"http://x/p.png","location":"Oslo","jerseyId":3}
            """))!;

        Assert.Equal(12, user.id);
        Assert.Null(user.email);
        Assert.Equal(("ann", "Ann Lee", "http://x/p.png", "Oslo"), (user.userName, user.displayName, user.profilePicURL, user.location));
        // The JSON says jerseyId 3, yet the field stays 0 because the reader does not take that
        // member over.
        Assert.Equal(0, user.jeseyId);
    }

    /// <summary>
    /// The id must be a whole JSON number in an object. The last row parses to a null node, which
    /// the reader must accept and answer with null.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"no id"}""")]
    [InlineData("""{"id":"7"}""")]
    [InlineData("""{"id":7.5}""")]
    [InlineData("""[{"id":7}]""")]
    [InlineData("null")]
    public void User_without_an_integer_id_cannot_be_read(string json) =>
        Assert.Null(ServerJson.ReadUser(JsonNode.Parse(json)));

    /// <summary>
    /// One bad entry voids the whole list, so callers do not get a silently shortened one.
    /// </summary>
    [Fact]
    public void User_list_with_one_unreadable_entry_cannot_be_read() =>
        Assert.Null(ServerJson.ReadUsers(JsonNode.Parse("""[{"id":1},{"name":"x"}]""")));

    [Fact]
    public void Request_object_maps_sender_time_and_room()
    {
        var requests = ServerJson.ReadRequests(JsonNode.Parse("""
            [{"senderID":3,"requestedTime":1700000000,"room_Id":"4711"},{"senderID":11}]
            """))!;

        Assert.Equal((3, 1700000000, "4711"), (requests[0].senderId, requests[0].requestedTime, requests[0].roomId));
        // A request with only a sender is still read: the time becomes 0 and the room an empty
        // string, not null.
        Assert.Equal((11, 0, ""), (requests[1].senderId, requests[1].requestedTime, requests[1].roomId));
    }
}
