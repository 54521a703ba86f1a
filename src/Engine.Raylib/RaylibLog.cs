using System.Runtime.InteropServices;
using PedalSprint.Engine.Platform;
using Raylib_cs;

namespace PedalSprint.Engine.Raylib;

/// <summary>Routes raylib's messages into the game's log: raylib prints to standard output, which belongs to the host app.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Elsewhere va_list is not a plain pointer; raylib's own printing (warnings only) stays.
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
        {
            return;
        }
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var length = vsnprintf(buffer, size, format, args);
        var text = length <= 0 ? "" : Marshal.PtrToStringUTF8((nint)buffer, Math.Min(length, size - 1));
        if (level >= (int)TraceLogLevel.Error)
        {
            Log.Error($"raylib: {text}");
        }
        else
        {
            Log.Warn($"raylib: {text}");
        }
    }

    // On x86-64 Linux the va_list raylib hands over is a pointer that vsnprintf accepts as it is.
    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
