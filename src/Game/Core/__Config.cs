using System.Security.Cryptography;

namespace PedalSprint.Game.Core;

/// <summary>
/// The game's settings: build defaults, then the settings file and command line,
/// then the host app's messages. Nothing is persisted.
/// </summary>
#pragma warning disable CA1707, IDE1006 // the host app and every part of the game know these names as they are
public static class __Config
{
    public static bool VR_ENABLED = true;
    public static bool IS_STANDALONE_BUILD;

    /// <summary>
    /// Own room name: a cryptographically random number, wide enough that two players' rooms never meet by chance
    /// and nobody can guess another's.
    /// </summary>
    public static string SOCKET_ROOM_ID = NewRoomId();

    /// <summary>Server base URL: scheme and host, no trailing slash.</summary>
    public static string SERVER_API_PATH = "http://127.0.0.1:5080";

    public static string TOKEN = "";
    public static string TOKEN_3 = "";
    public static string TOKEN_11 = "";
    public static string TOKEN_GUEST = "";

    public static int USER_ID = -1;

    public static int FEED_IMG_WIDTH = 750;
    public static int FEED_IMG_HEIGHT = 530;
    public static int DOWNLOAD_IMG_WIDTH = 90;
    public static int DOWNLOAD_IMG_HEIGHT = 90;

    public static int NPC_COUNT = 4;
    public static int NPC_ID_START = 888;
    public static float NPC_SPEED_MAX = 25.0f;
    public static float NPC_SPEED_MIN = 20.0f;
    public static float NPC_SPEED_MAX_BEGINNER = 25.0f;
    public static float NPC_SPEED_MIN_BEGINNER = 20.0f;
    public static float NPC_SPEED_MAX_INTERMEDIATE = 25.0f;
    public static float NPC_SPEED_MIN_INTERMEDIATE = 20.0f;
    public static float NPC_SPEED_MAX_EXPERT = 25.0f;
    public static float NPC_SPEED_MIN_EXPERT = 20.0f;

    public static bool DOWNLOAD_IMG_IN_CHALLENGE_WINDOW = true;
    public static int REQUEST_EXPIRE_TIME = 30;

    /// <summary>The bike sensor to ride with (ble:auto, ble:ADDRESS, ant:auto, ant:PORT, none); empty: the one chosen last.</summary>
    public static string SENSOR = "";

    /// <summary>The ANT+ network key, 16 hex digits; licensed to ANT+ adopters, so none ships.</summary>
    public static string ANT_NETWORK_KEY = "";

    /// <summary>The wheel's circumference for speed from wheel revolutions, millimetres.</summary>
    public static float WHEEL_CIRCUMFERENCE_MM = 2096f;

    /// <summary>The heart-rate strap (ble:auto, ble:ADDRESS, ant:auto, ant:PORT, ant:PORT:120:NUMBER, none); empty: the one chosen last.</summary>
    public static string HEART_RATE = "";

    /// <summary>A power meter beside a speed sensor that measures none (ble:auto, ble:ADDRESS, ant:auto, ant:PORT, ant:PORT:11:NUMBER, none); empty: the one chosen last.</summary>
    public static string POWER_METER = "";

    /// <summary>Speed from power where the sensor measures no wheel: the rider's and the bike's mass, kg.</summary>
    public static float RIDER_MASS_KG = 75f;
    public static float BIKE_MASS_KG = 8f;

    /// <summary>The tyres' rolling-resistance coefficient (good road tyres on smooth tarmac).</summary>
    public static float ROLLING_RESISTANCE = 0.004f;

    /// <summary>Drag coefficient times frontal area, m² (hands on the hoods).</summary>
    public static float DRAG_AREA_M2 = 0.32f;

    /// <summary>Air density, kg/m³ (sea level, 15 °C).</summary>
    public static float AIR_DENSITY = 1.225f;

    /// <summary>The share of the pedals' power that reaches the wheel.</summary>
    public static float DRIVETRAIN_EFFICIENCY = 0.976f;

    /// <summary>Speed from cadence where the sensor measures neither wheel nor power: chainring teeth over sprocket teeth (50×17).</summary>
    public static float GEAR_RATIO = 50f / 17f;

    /// <summary>The share of the simulated road's resistance a smart trainer is set to, 0 to 1.</summary>
    public static float TRAINER_DIFFICULTY = 1f;

    /// <summary>The D-Bus address where BlueZ is; empty for the system bus.</summary>
    public static string BLUEZ_BUS = "";

    /// <summary>The header set of every server request: "Authorization" with the credential as it is now.</summary>
    public static Dictionary<string, string> GetToken() => new() { ["Authorization"] = TOKEN };

    /// <summary>Back to the build defaults (a fresh process, for tests); the room name is drawn anew.</summary>
    public static void Reset()
    {
        VR_ENABLED = true;
        IS_STANDALONE_BUILD = false;
        SOCKET_ROOM_ID = NewRoomId();
        SERVER_API_PATH = "http://127.0.0.1:5080";
        TOKEN = TOKEN_3 = TOKEN_11 = TOKEN_GUEST = "";
        USER_ID = -1;
        FEED_IMG_WIDTH = 750;
        FEED_IMG_HEIGHT = 530;
        DOWNLOAD_IMG_WIDTH = 90;
        DOWNLOAD_IMG_HEIGHT = 90;
        NPC_COUNT = 4;
        NPC_ID_START = 888;
        NPC_SPEED_MAX = NPC_SPEED_MAX_BEGINNER = NPC_SPEED_MAX_INTERMEDIATE = NPC_SPEED_MAX_EXPERT = 25.0f;
        NPC_SPEED_MIN = NPC_SPEED_MIN_BEGINNER = NPC_SPEED_MIN_INTERMEDIATE = NPC_SPEED_MIN_EXPERT = 20.0f;
        DOWNLOAD_IMG_IN_CHALLENGE_WINDOW = true;
        REQUEST_EXPIRE_TIME = 30;
        SENSOR = HEART_RATE = POWER_METER = ANT_NETWORK_KEY = BLUEZ_BUS = "";
        WHEEL_CIRCUMFERENCE_MM = 2096f;
        RIDER_MASS_KG = 75f;
        BIKE_MASS_KG = 8f;
        ROLLING_RESISTANCE = 0.004f;
        DRAG_AREA_M2 = 0.32f;
        AIR_DENSITY = 1.225f;
        DRIVETRAIN_EFFICIENCY = 0.976f;
        GEAR_RATIO = 50f / 17f;
        TRAINER_DIFFICULTY = 1f;
    }

    private static string NewRoomId() =>
        BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong))).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
#pragma warning restore CA1707, IDE1006
