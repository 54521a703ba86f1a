/*
 * Maps text messages from the host app onto the static settings in __Config and onto the time
 * scale. Text settings are stored as received, and flags are compared with "true". Numbers go
 * through SetInt or SetFloat, which parse first and run the given setter only on success, so a
 * refused number leaves the old value in place. ConfigLoader uses the same two parsers for
 * command-line values, so both sources accept the same notation.
 */
using System.Globalization;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Game.Core;

/// <summary>
/// Receives the host app's settings messages: each takes one text argument and only changes its setting.
/// A number that does not parse is refused and logged without the argument, which may carry a credential.
/// </summary>
#pragma warning disable CA1707, IDE1006 // the host app sends these names as they are
public sealed class AppCommunicator : Behaviour
{
    /// <summary>
    /// The message name is passed along so that a refusal in the log shows which setting was meant.
    /// </summary>
    public void SetUserID(string value) => SetInt(value, nameof(SetUserID), v => __Config.USER_ID = v);

    /// <summary>
    /// Only the exact lower-case "true" turns this on; "True", "1" and null all turn it off.
    /// </summary>
    public void FourceVRActive(string value) => __Config.VR_ENABLED = value == "true";

    /// <summary>
    /// Any text but "true" resumes at scale 1, whatever the scale was before the pause.
    /// </summary>
    public void PauseGame(string value) => Time.timeScale = value == "true" ? 0f : 1f;

    public void SetServerAPIPath(string value) => __Config.SERVER_API_PATH = value;

    public void SetToken(string value) => __Config.TOKEN = value;

    public void SetGuestToken(string value) => __Config.TOKEN_GUEST = value;

    public void MaxNPCCount(string value) => SetInt(value, nameof(MaxNPCCount), v => __Config.NPC_COUNT = v);

    /// <summary>
    /// Each speed bound has its own message and writes one field, so they may arrive in any order;
    /// between two messages an old bound can stand beside a new one.
    /// </summary>
    public void NPCMaxSpeed(string value) => SetFloat(value, nameof(NPCMaxSpeed), v => __Config.NPC_SPEED_MAX = v);

    public void NPCMinSpeed(string value) => SetFloat(value, nameof(NPCMinSpeed), v => __Config.NPC_SPEED_MIN = v);

    public void NPCMaxSpeedBeginner(string value) => SetFloat(value, nameof(NPCMaxSpeedBeginner), v => __Config.NPC_SPEED_MAX_BEGINNER = v);

    public void NPCMinSpeedBeginner(string value) => SetFloat(value, nameof(NPCMinSpeedBeginner), v => __Config.NPC_SPEED_MIN_BEGINNER = v);

    public void NPCMaxSpeedIntermediate(string value) =>
        SetFloat(value, nameof(NPCMaxSpeedIntermediate), v => __Config.NPC_SPEED_MAX_INTERMEDIATE = v);

    public void NPCMinSpeedIntermediate(string value) =>
        SetFloat(value, nameof(NPCMinSpeedIntermediate), v => __Config.NPC_SPEED_MIN_INTERMEDIATE = v);

    public void NPCMaxSpeedExpert(string value) => SetFloat(value, nameof(NPCMaxSpeedExpert), v => __Config.NPC_SPEED_MAX_EXPERT = v);

    public void NPCMinSpeedExpert(string value) => SetFloat(value, nameof(NPCMinSpeedExpert), v => __Config.NPC_SPEED_MIN_EXPERT = v);

    public void DOWNLOAD_IMG_IN_CHALLENGE_WINDOW(string value) => __Config.DOWNLOAD_IMG_IN_CHALLENGE_WINDOW = value == "true";

    public void SetRequestExpireTime(string value) => SetInt(value, nameof(SetRequestExpireTime), v => __Config.REQUEST_EXPIRE_TIME = v);

    /// <summary>A whole number in invariant notation (the host's locale must not change what it means).</summary>
    internal static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A finite decimal in invariant notation; NaN and infinities are refused.</summary>
    internal static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static void SetInt(string value, string message, Action<int> set)
    {
        // Surrounding spaces and a leading sign are accepted, so " -3 " gives -3. Null, "3.0",
        // "1,000" and values beyond the int range such as "2147483648" are refused.
        if (TryParseInt(value, out var parsed))
        {
            set(parsed);
        }
        else
        {
            Log.Error($"AppCommunicator.{message}: the argument is not a whole number; setting unchanged");
        }
    }

    private static void SetFloat(string value, string message, Action<float> set)
    {
        // The point is the decimal separator and exponents are accepted: "12.5" and "1e1" pass,
        // "12,5" does not. "1e39" is too large for a float and is refused by the finite check.
        if (TryParseFloat(value, out var parsed))
        {
            set(parsed);
        }
        else
        {
            Log.Error($"AppCommunicator.{message}: the argument is not a finite decimal number; setting unchanged");
        }
    }
}
#pragma warning restore CA1707, IDE1006
