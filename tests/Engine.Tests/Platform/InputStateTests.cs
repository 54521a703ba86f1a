/*
 * Checks in which frame queued input becomes visible to game code. The constructor adds a Probe
 * whose OnUpdate writes one line per frame to _seen, holding the frame number and what Input
 * reports at that moment. Each test queues events on _host.Input, calls Step once per frame and
 * compares the lines.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Platform;

public sealed class InputStateTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _seen = new();

    public InputStateTests()
    {
        var probe = new GameObject("reader").AddComponent<Probe>();
        probe.OnUpdate = () => _seen.Add(
            $"{Time.frameCount}: key {Input.GetKey(KeyCode.Space)} down {Input.GetKeyDown(KeyCode.Space)} up {Input.GetKeyUp(KeyCode.Space)}"
            + $" click {Input.GetMouseButtonDown(0)} typed '{Input.inputString}'");
    }

    [Fact]
    public void Key_down_and_up_last_exactly_one_frame_while_held_lasts_until_release()
    {
        _host.Input.PressKey(KeyCode.Space);
        _host.Step();
        // Pressing a key that is already held must not count as a new press, so frame 2 expects
        // down False.
        _host.Input.PressKey(KeyCode.Space);
        _host.Step();
        _host.Input.ReleaseKey(KeyCode.Space);
        _host.Step();
        _host.Step();

        Assert.Equal(
            [
                "1: key True down True up False click False typed ''",
                "2: key True down False up False click False typed ''",
                "3: key False down False up True click False typed ''",
                "4: key False down False up False click False typed ''",
            ],
            _seen);
    }

    [Fact]
    public void Click_and_typed_text_are_seen_in_the_next_frame_only()
    {
        _host.Input.Click(new Vector2(3f, 4f));
        _host.Input.Type("ab");
        _host.Input.Type("c");
        _host.Step();
        _host.Step();

        Assert.Equal(
            ["1: key False down False up False click True typed 'abc'", "2: key False down False up False click False typed ''"],
            _seen);
        // Unlike the click and the text, the pointer position stays after the frame that delivered
        // it.
        Assert.Equal(new Vector2(3f, 4f), Input.mousePosition);
    }

    [Fact]
    public void Tap_is_one_down_and_one_up_in_the_next_frame()
    {
        _host.Input.TapKey(KeyCode.Space);
        _host.Step();
        _host.Step();

        // Both edges fall in one frame, so down and up are true together while the held state is
        // already false.
        Assert.Equal("1: key False down True up True click False typed ''", _seen[0]);
        Assert.Equal("2: key False down False up False click False typed ''", _seen[1]);
    }
}
