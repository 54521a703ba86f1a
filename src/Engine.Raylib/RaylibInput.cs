using System.Text;
using PedalSprint.Engine.Platform;
using Raylib_cs;

namespace PedalSprint.Engine.Raylib;

/// <summary>Copies raylib's keys, mouse and typed characters into the world's input between frames.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] s_keys = BuildKeys();

    private readonly StringBuilder _typed = new();

    public void Feed(InputState input)
    {
        foreach (var (key, raylibKey) in s_keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(raylibKey))
            {
                input.PressKey(key);
            }
            if (Raylib_cs.Raylib.IsKeyReleased(raylibKey))
            {
                input.ReleaseKey(key);
            }
        }

        // Only a real movement moves the pointer, so a scripted click keeps its place.
        var delta = Raylib_cs.Raylib.GetMouseDelta();
        if (delta.X != 0f || delta.Y != 0f)
        {
            input.MoveMouse(Raylib_cs.Raylib.GetMousePosition());
        }
        for (var button = 0; button < 3; button++)
        {
            if (Raylib_cs.Raylib.IsMouseButtonPressed((MouseButton)button))
            {
                input.MoveMouse(Raylib_cs.Raylib.GetMousePosition());
                input.PressMouse(button);
            }
            if (Raylib_cs.Raylib.IsMouseButtonReleased((MouseButton)button))
            {
                input.ReleaseMouse(button);
            }
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Scroll(wheel);
        }

        for (var c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                _typed.Append(new Rune(c).ToString());
            }
        }
        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
            _typed.Clear();
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        keys.AddRange([
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
        ]);
        return keys.ToArray();
    }
}
