using System.Runtime.InteropServices;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Hands what has been drawn so far to OpenGL to rasterise now. Mesa's software rasteriser otherwise starts a
/// frame's pixels only when the frame is shown, so its threads would sit idle while the main thread prepares the
/// scene, then the main thread would sit idle while they draw it.
/// </summary>
internal static partial class GlFlush
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    public static void Flush()
    {
        if (s_unavailable)
        {
            return;
        }
        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // nothing lost: the frame is rasterised when it is shown, as without the flush
            s_unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
