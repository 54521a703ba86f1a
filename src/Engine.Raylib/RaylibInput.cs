/*
 * Turns window input into calls on the world's InputState, by one of two paths that Feed picks on
 * each call. With the GLFW hooks installed, FeedEvents replays their queue in order and may leave
 * its tail for the next call; otherwise Feed polls raylib's state for the frame. The key table
 * serves both paths, as pairs to poll and as a lookup by raylib code. Both finish with the wheel
 * and then hand over the text gathered in one shared buffer, which is emptied before they return.
 */
using System.Text;
using PedalSprint.Engine.Platform;
using Raylib_cs;

namespace PedalSprint.Engine.Raylib;

/// <summary>Copies the window's keys, mouse and typed characters into the world's input between frames.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] s_keys = BuildKeys();
    /// <summary>
    /// Must stay below s_keys: static initialisers run in textual order, and this one reads that
    /// array. A raylib key listed twice would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> s_keyOf = s_keys.ToDictionary(k => (int)k.Raylib, k => k.Key);

    private readonly StringBuilder _typed = new();
    private readonly HashSet<int> _pressedThisFrame = new();

    public void Feed(InputState input)
    {
        if (GlfwEventHooks.Installed)
        {
            FeedEvents(input);
            return;
        }
        foreach (var (key, raylibKey) in s_keys)
        {
            // Press goes before release, so a key reporting both in one frame ends up released.
            if (Raylib_cs.Raylib.IsKeyPressed(raylibKey))
            {
                input.PressKey(key);
            }
            if (Raylib_cs.Raylib.IsKeyReleased(raylibKey))
            {
                input.ReleaseKey(key);
            }
        }

        MovePointer(input);
        for (var button = 0; button < 3; button++)
        {
            if (Raylib_cs.Raylib.IsMouseButtonPressed((MouseButton)button))
            {
                // MovePointer skips a still mouse, so the position is set again here to put the
                // press where the pointer really is.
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

        // Each call takes one code point off raylib's queue and 0 means it is empty. Surrogates
        // and out-of-range values are skipped, because the Rune constructor throws on them.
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

    // Every press is shown in a frame of its own: a second press of the same button or key, and all that came after
    // it, wait for the next frame, so nothing is merged away and typing keeps its order. A frame's clicks are handled
    // before its typing, so a click that follows typing waits too: the typing must reach the field it was meant for.
    private void FeedEvents(InputState input)
    {
        MovePointer(input);
        var events = GlfwEventHooks.Events;
        _pressedThisFrame.Clear();
        var typed = false;
        // Events are only peeked until accepted, so the one that stops the loop opens the next
        // frame. For example, with down 65, up 65, down 65 queued, the first two go through and
        // the third waits, as id 65 is already in the set.
        while (events.TryPeek(out var next))
        {
            var isMouse = next.Kind is GlfwEventHooks.Kind.MouseDown or GlfwEventHooks.Kind.MouseUp;
            var isPress = next.Kind is GlfwEventHooks.Kind.MouseDown or GlfwEventHooks.Kind.KeyDown;
            // mouse buttons are kept apart from key codes, which start at 32
            var id = isMouse ? -1 - next.Code : next.Code;
            if ((isPress && !_pressedThisFrame.Add(id)) || (isMouse && typed))
            {
                break;
            }
            // Key releases count as typing too: after mouse down, key up, mouse up, the mouse up
            // waits a frame.
            typed |= !isMouse;
            events.Dequeue();
            // An event that matches no case, such as button 3 or an unmapped key, is already
            // dequeued and so is dropped.
            switch (next.Kind)
            {
                case GlfwEventHooks.Kind.MouseDown when next.Code < 3:
                    // The position recorded with the event is used, as the pointer may have moved
                    // on since.
                    input.MoveMouse(next.Position);
                    input.PressMouse(next.Code);
                    break;
                case GlfwEventHooks.Kind.MouseUp when next.Code < 3:
                    input.MoveMouse(next.Position);
                    input.ReleaseMouse(next.Code);
                    break;
                case GlfwEventHooks.Kind.KeyDown when s_keyOf.TryGetValue(next.Code, out var key):
                    input.PressKey(key);
                    break;
                case GlfwEventHooks.Kind.KeyUp when s_keyOf.TryGetValue(next.Code, out var key):
                    input.ReleaseKey(key);
                    break;
                case GlfwEventHooks.Kind.Character when Rune.IsValid(next.Code):
                    _typed.Append(new Rune(next.Code).ToString());
                    break;
            }
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.Scroll(wheel);
        }
        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
            _typed.Clear();
        }
    }

    private static void MovePointer(InputState input)
    {
        // Only a real movement moves the pointer, so a scripted click keeps its place.
        var delta = Raylib_cs.Raylib.GetMouseDelta();
        if (delta.X != 0f || delta.Y != 0f)
        {
            input.MoveMouse(Raylib_cs.Raylib.GetMousePosition());
        }
    }

    /// <summary>
    /// The loops rely on letters, digits and function keys being consecutive in both enums: i = 2
    /// pairs KeyCode.C with KeyboardKey.C.
    /// </summary>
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
