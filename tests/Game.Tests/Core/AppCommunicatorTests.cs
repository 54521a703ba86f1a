/*
 * Sends host messages by name through a dispatcher to a real AppCommunicator and checks the static
 * settings they change. The constructor resets the settings, registers the receiver and then
 * captures the log; Dispose undoes the static parts. Accepted values must arrive without a log
 * line, while unparsable numbers must leave the settings alone and log one line that names the
 * message but not its argument.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Tests.Core;

public sealed class AppCommunicatorTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly HostMessageDispatcher _dispatcher = new();
    private readonly List<string> _log = new();

    public AppCommunicatorTests()
    {
        __Config.Reset();
        _host = new HeadlessHost();
        _dispatcher.Register("AppCommunicator", new GameObject("AppCommunicator").AddComponent<AppCommunicator>());
        Log.Listener = _log.Add;
    }

    /// <summary>
    /// The listener and the settings are static. Left in place, they would carry this test's list
    /// and values into the next test.
    /// </summary>
    public void Dispose()
    {
        Log.Listener = null;
        __Config.Reset();
    }

    /// <summary>
    /// Delivered means that the method was found and called, not that it accepted the value: a
    /// method that throws gives the same result. Callers therefore check the setting or the log as
    /// well.
    /// </summary>
    private void Send(string method, string argument) =>
        Assert.Equal(HostDelivery.Delivered, _dispatcher.Deliver("AppCommunicator", method, argument));

    /// <summary>
    /// The settings are given as functions so that they are read after the message has been sent,
    /// not when the rows are built. The rows also pin the parsing: strings keep their spaces, 1e1
    /// is read as 10, and a switch turns on for lower-case true but not for True, TRUE or 1.
    /// </summary>
    public static TheoryData<string, string, Func<object>, object> Messages => new()
    {
        { "SetUserID", "42", () => __Config.USER_ID, 42 },
        { "SetUserID", "-1", () => __Config.USER_ID, -1 },
        { "SetUserID", "0", () => __Config.USER_ID, 0 },
        { "SetServerAPIPath", " http://h:1/x/ ", () => __Config.SERVER_API_PATH, " http://h:1/x/ " },
        { "SetToken", "Bearer a.b.c", () => __Config.TOKEN, "Bearer a.b.c" },
        { "SetGuestToken", "Bearer g", () => __Config.TOKEN_GUEST, "Bearer g" },
        { "MaxNPCCount", "0", () => __Config.NPC_COUNT, 0 },
        { "MaxNPCCount", "-3", () => __Config.NPC_COUNT, -3 },
        { "SetRequestExpireTime", "4", () => __Config.REQUEST_EXPIRE_TIME, 4 },
        { "NPCMaxSpeed", "31.5", () => __Config.NPC_SPEED_MAX, 31.5f },
        { "NPCMinSpeed", "1e1", () => __Config.NPC_SPEED_MIN, 10f },
        { "NPCMaxSpeedBeginner", "21", () => __Config.NPC_SPEED_MAX_BEGINNER, 21f },
        { "NPCMinSpeedBeginner", "11", () => __Config.NPC_SPEED_MIN_BEGINNER, 11f },
        { "NPCMaxSpeedIntermediate", "27.25", () => __Config.NPC_SPEED_MAX_INTERMEDIATE, 27.25f },
        { "NPCMinSpeedIntermediate", "22", () => __Config.NPC_SPEED_MIN_INTERMEDIATE, 22f },
        { "NPCMaxSpeedExpert", "40", () => __Config.NPC_SPEED_MAX_EXPERT, 40f },
        { "NPCMinSpeedExpert", "-0.5", () => __Config.NPC_SPEED_MIN_EXPERT, -0.5f },
        { "FourceVRActive", "true", () => __Config.VR_ENABLED, true },
        { "FourceVRActive", "True", () => __Config.VR_ENABLED, false },
        { "FourceVRActive", "TRUE", () => __Config.VR_ENABLED, false },
        { "FourceVRActive", "1", () => __Config.VR_ENABLED, false },
        { "DOWNLOAD_IMG_IN_CHALLENGE_WINDOW", "", () => __Config.DOWNLOAD_IMG_IN_CHALLENGE_WINDOW, false },
        { "DOWNLOAD_IMG_IN_CHALLENGE_WINDOW", "true", () => __Config.DOWNLOAD_IMG_IN_CHALLENGE_WINDOW, true },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_sets_its_setting(string method, string argument, Func<object> setting, object expected)
    {
        // Rows that expect true start with both switches off, so the value has to come from the
        // message.
        if (expected is true)
        {
            __Config.VR_ENABLED = __Config.DOWNLOAD_IMG_IN_CHALLENGE_WINDOW = false;
        }
        Send(method, argument);
        Assert.Equal(expected, setting());
        Assert.Empty(_log);
    }

    /// <summary>
    /// The rows cover different ways to fail: 99999999999 is above the int limit of 2147483647,
    /// 1e39 is above the float limit of about 3.4e38, and 2,5 has a comma where a point is needed.
    /// NaN and the infinities are refused although they are float values.
    /// </summary>
    [Theory]
    [InlineData("SetUserID", "abc")]
    [InlineData("SetUserID", "")]
    [InlineData("SetUserID", "4.0")]
    [InlineData("SetUserID", "99999999999")]
    [InlineData("MaxNPCCount", "secret-7")]
    [InlineData("SetRequestExpireTime", " ")]
    [InlineData("NPCMaxSpeed", "NaN")]
    [InlineData("NPCMaxSpeed", "Infinity")]
    [InlineData("NPCMaxSpeed", "-Infinity")]
    [InlineData("NPCMaxSpeed", "1e39")]
    [InlineData("NPCMaxSpeed", "2,5")]
    [InlineData("NPCMinSpeedExpert", "fast")]
    public void Unparsable_number_is_refused_logged_without_the_argument_and_keeps_the_setting(string method, string argument)
    {
        Send(method, argument);

        // These are the values that Reset leaves. All five are checked on each row, so a message
        // that changed the wrong one of them would show up too.
        Assert.Equal((-1, 4, 30, 25f, 20f), (__Config.USER_ID, __Config.NPC_COUNT, __Config.REQUEST_EXPIRE_TIME,
            __Config.NPC_SPEED_MAX, __Config.NPC_SPEED_MIN_EXPERT));
        var line = Assert.Single(_log);
        Assert.Contains(method, line);
        // A blank argument is left out because an empty string is contained in any line, and the
        // check would fail whatever was logged.
        if (argument.Trim().Length > 0)
        {
            Assert.DoesNotContain(argument, line);
        }
    }

    [Fact]
    public void PauseGame_stops_the_game_clock_until_another_value_arrives()
    {
        Send("PauseGame", "true");
        Assert.Equal(0f, Time.timeScale);
        // Upper-case TRUE counts as another value than true, so it sets the clock running again.
        Send("PauseGame", "TRUE");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Token_sent_by_the_host_is_the_next_request_header()
    {
        // The token is 7 + 2000 + 4 = 2011 characters long, so a length limit or a cut on the way
        // to the header would break the equality.
        var token = "Bearer " + new string('x', 2000) + ".y.z";
        Send("SetToken", token);
        Assert.Equal(token, __Config.GetToken()["Authorization"]);
    }
}
