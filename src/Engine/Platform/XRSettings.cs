namespace PedalSprint.Engine.Platform;

/// <summary>
/// The stereo viewer device: load one by name ("cardboard" is the phone viewer, "" none) and switch it on.
/// The window layer renders side by side while a device is loaded and enabled.
/// </summary>
public static class XRSettings
{
    public const string Cardboard = "cardboard";

    public static string loadedDeviceName { get; private set; } = "";

    /// <summary>Only takes effect while a device is loaded; loading "" switches it off.</summary>
    public static bool enabled
    {
        get => s_enabled && loadedDeviceName.Length > 0;
        set => s_enabled = value;
    }

    private static bool s_enabled;

    /// <summary>Loads a device by name; an unknown name loads nothing.</summary>
    public static void LoadDeviceByName(string deviceName)
    {
        loadedDeviceName = deviceName == Cardboard ? Cardboard : "";
        if (loadedDeviceName.Length == 0)
        {
            s_enabled = false;
        }
    }

    /// <summary>Back to no device (a fresh world starts flat).</summary>
    public static void Reset()
    {
        loadedDeviceName = "";
        s_enabled = false;
    }
}
