using System.Numerics;

namespace PedalSprint.Engine.Platform;

/// <summary>
/// Keys, mouse and typed text for one frame. The window layer (or a test) writes it between frames; game code
/// reads it through <see cref="Input"/>. A press made between frames is seen as "down" for exactly the next frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _pressedQueue = new();
    private readonly HashSet<KeyCode> _releasedQueue = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDownQueue = new bool[3];
    private readonly bool[] _mouseUpQueue = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly System.Text.StringBuilder _typedQueue = new();

    /// <summary>Mouse position in window pixels, origin top-left.</summary>
    public Vector2 mousePosition { get; private set; }

    public float mouseWheel { get; private set; }

    private float _wheelQueue;

    /// <summary>Characters typed during the last frame.</summary>
    public string inputString { get; private set; } = "";

    public bool GetKey(KeyCode key) => _held.Contains(key);

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public bool GetMouseButton(int button) => _mouseHeld[button];

    public bool GetMouseButtonDown(int button) => _mouseDown[button];

    public bool GetMouseButtonUp(int button) => _mouseUp[button];

    public void PressKey(KeyCode key)
    {
        if (_held.Add(key))
        {
            _pressedQueue.Add(key);
        }
    }

    public void ReleaseKey(KeyCode key)
    {
        if (_held.Remove(key))
        {
            _releasedQueue.Add(key);
        }
    }

    /// <summary>A press and release seen as one key-down in the next frame.</summary>
    public void TapKey(KeyCode key)
    {
        _pressedQueue.Add(key);
        _releasedQueue.Add(key);
    }

    public void MoveMouse(Vector2 position) => mousePosition = position;

    public void PressMouse(int button = 0)
    {
        _mouseHeld[button] = true;
        _mouseDownQueue[button] = true;
    }

    public void ReleaseMouse(int button = 0)
    {
        _mouseHeld[button] = false;
        _mouseUpQueue[button] = true;
    }

    /// <summary>A full click at <paramref name="position"/>, seen as down and up in the next frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        _mouseDownQueue[button] = true;
        _mouseUpQueue[button] = true;
    }

    public void Scroll(float amount) => _wheelQueue += amount;

    public void Type(string text) => _typedQueue.Append(text);

    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        _down.UnionWith(_pressedQueue);
        _up.UnionWith(_releasedQueue);
        _pressedQueue.Clear();
        _releasedQueue.Clear();
        for (var i = 0; i < _mouseDown.Length; i++)
        {
            _mouseDown[i] = _mouseDownQueue[i];
            _mouseUp[i] = _mouseUpQueue[i];
            _mouseDownQueue[i] = false;
            _mouseUpQueue[i] = false;
        }
        mouseWheel = _wheelQueue;
        _wheelQueue = 0f;
        inputString = _typedQueue.Length == 0 ? "" : _typedQueue.ToString();
        _typedQueue.Clear();
    }
}
