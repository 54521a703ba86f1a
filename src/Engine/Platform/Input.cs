/*
 * Forwards each query to the InputState of World.Current, which throws if no world exists.
 */
using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Platform;

/// <summary>The current world's keys and mouse, for game code.</summary>
public static class Input
{
    /// <summary>
    /// Unlike GetKeyDown, stays false for TapKey, which only queues the down and up.
    /// </summary>
    public static bool GetKey(KeyCode key) => World.Current.Input.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => World.Current.Input.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => World.Current.Input.GetKeyUp(key);

    /// <summary>
    /// Indexes a three-element array, so button must be 0 to 2.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => World.Current.Input.GetMouseButtonDown(button);

    public static Vector2 mousePosition => World.Current.Input.mousePosition;

    public static string inputString => World.Current.Input.inputString;
}
