namespace PedalSprint.Engine.Raylib;

/// <summary>Tells, before a window opens, that its OpenGL can only be Mesa's software rasteriser.</summary>
internal static class SoftwareRenderer
{
    /// <summary>Linux with no GPU device node, or Mesa told to draw in software.</summary>
    public static bool Certain()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri").Any();
    }
}
