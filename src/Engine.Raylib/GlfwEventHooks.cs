using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// Raylib reads the mouse and keys as the state at the end of each frame, so a press and release that both land
/// between two frames (a tap, a quick click, a key typed on a slow frame) vanish, and its typed-character queue
/// holds 16 a frame. These hooks sit in front of raylib's own window callbacks and keep every event, in order.
/// The window library is linked inside raylib without exported names, so its entry points are found through the
/// library's symbol table; when that fails the game falls back to raylib's state.
/// </summary>
internal static unsafe class GlfwEventHooks
{
    private const int Release = 0;
    private const int Press = 1;

    private static readonly Queue<InputEvent> s_events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_raylibChar;

    /// <summary>The kinds of event kept.</summary>
    public enum Kind
    {
        MouseDown,
        MouseUp,
        KeyDown,
        KeyUp,
        Character,
    }

    /// <summary>One window event: a button or key code, or a character, and where the pointer was.</summary>
    public readonly record struct InputEvent(Kind Kind, int Code, Vector2 Position);

    public static bool Installed { get; private set; }

    /// <summary>Events since the last drain, oldest first; the caller takes what one frame can show.</summary>
    public static Queue<InputEvent> Events => s_events;

    /// <summary>
    /// Puts the hooks in front of raylib's; call once each window is open. A window opened after an earlier one
    /// was closed has raylib's callbacks of its own, so it is hooked afresh. Returns why not, or null.
    /// </summary>
    public static string? Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "window event hooks are only found on Linux";
        }
        try
        {
            var path = LoadedLibraryPath("libraylib.so") ?? throw new InvalidOperationException("raylib is not loaded");
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
            var library = NativeLibrary.Load(path);
            var loadBase = NativeLibrary.GetExport(library, "GetWindowHandle") - (nint)symbols["GetWindowHandle"];
            nint At(string name) => loadBase + (nint)symbols[name];

            var window = ((delegate* unmanaged[Cdecl]<nint>)At("glfwGetCurrentContext"))();
            if (window == 0)
            {
                return "no current window";
            }
            // what a closed window left unread is not this one's
            s_events.Clear();
            var mouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
            var key = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
            var character = (delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
            var raylibMouse = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetMouseButtonCallback"))(window, (nint)mouse);
            var raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetKeyCallback"))(window, (nint)key);
            var raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetCharCallback"))(window, (nint)character);
            // a window hooked already hands back the hooks themselves: raylib's stay the ones kept
            if ((nint)raylibMouse != (nint)mouse)
            {
                s_raylibMouse = raylibMouse;
                s_raylibKey = raylibKey;
                s_raylibChar = raylibChar;
            }
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or KeyNotFoundException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_raylibMouse != null)
        {
            s_raylibMouse(window, button, action, mods);
        }
        // raylib has just taken the pointer's latest position from the events before this one
        var at = Raylib_cs.Raylib.GetMousePosition();
        if (action == Press || action == Release)
        {
            s_events.Enqueue(new InputEvent(action == Press ? Kind.MouseDown : Kind.MouseUp, button, at));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_raylibKey != null)
        {
            s_raylibKey(window, key, scancode, action, mods);
        }
        if (action == Press || action == Release)
        {
            s_events.Enqueue(new InputEvent(action == Press ? Kind.KeyDown : Kind.KeyUp, key, default));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (s_raylibChar != null)
        {
            s_raylibChar(window, codepoint);
        }
        s_events.Enqueue(new InputEvent(Kind.Character, (int)codepoint, default));
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && Path.GetFileName(line.AsSpan(slash)).SequenceEqual(fileName))
            {
                return line[slash..];
            }
        }
        return null;
    }

    /// <summary>Values of named entries of an ELF64 library's full symbol table.</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTable = 2;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var file = File.ReadAllBytes(path);
            if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2)
            {
                throw new InvalidOperationException("raylib is not a 64-bit ELF library");
            }
            var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(0x28));
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3A));
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
            var wanted = new HashSet<string>(names, StringComparer.Ordinal);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var i = 0; i < sectionCount; i++)
            {
                var header = file.AsSpan((int)(sections + i * sectionSize), sectionSize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                {
                    continue;
                }
                var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
                var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                var strings = (int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan((int)(sections + link * sectionSize) + 0x18));
                for (var at = offset; at + 24 <= offset + size; at += 24)
                {
                    var nameStart = strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
                    var nameEnd = Array.IndexOf(file, (byte)0, nameStart);
                    var name = System.Text.Encoding.ASCII.GetString(file, nameStart, nameEnd - nameStart);
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(at + 8));
                    if (value != 0 && wanted.Contains(name))
                    {
                        found[name] = value;
                    }
                }
            }
            foreach (var name in names)
            {
                if (!found.ContainsKey(name))
                {
                    throw new KeyNotFoundException($"raylib has no symbol {name}");
                }
            }
            return found;
        }
    }
}
