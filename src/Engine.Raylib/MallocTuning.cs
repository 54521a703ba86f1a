using System.Runtime.InteropServices;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Keeps glibc's heap from shrinking and growing again every frame. Mesa's software rasteriser frees and takes
/// back megabytes of binning memory each frame; with glibc's defaults the freed top of the heap goes back to the
/// system and comes back as fresh, zeroed pages on the next frame.
/// </summary>
internal static class MallocTuning
{
    private const int TrimThreshold = -1;
    private const int TopPad = -2;
    private const int KeptMegabytes = 256;
    private const int PadMegabytes = 64;

    /// <summary>Applies the settings where the C library is glibc; elsewhere does nothing. True when applied.</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            return MallOpt(TrimThreshold, KeptMegabytes << 20) == 1 && MallOpt(TopPad, PadMegabytes << 20) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);
}
