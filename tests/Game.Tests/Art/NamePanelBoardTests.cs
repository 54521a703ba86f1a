/*
 * Checks the board that mirrors a name panel's show and hide triggers. The test creates the camera
 * and the board first and the panel's animator afterwards, then fires the triggers and runs the
 * host long enough for the board to open or fold. It shares the art collection because its objects
 * live in the one current world.
 */
using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Scene;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Tests.Art;

[Collection(ArtWorld.Name)]
public sealed class NamePanelBoardTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void The_panels_show_and_hide_pop_the_board_up_facing_the_camera_and_fold_it_away()
    {
        var camera = RaceWorld.CreateRaceCamera(null);
        // the camera in the code's hands, not its opening move's
        camera.TriggerAnimation("idle");
        var holder = new GameObject("UICanvas");
        holder.transform.position = new Vector3(5f, 2f, 10f);
        var board = holder.AddComponent<NamePanelBoard>();
        // The board gets a frame without any panel, so it must cope with that and find the panel
        // later.
        _host.Step();
        // the rider's panel arrives later, as the rider's look is set
        var panel = new GameObject("PlayerInfoPanel", holder.transform).AddComponent<Animator>();
        var renderer = holder.transform.Find("Board")!.gameObject.GetComponent<MeshRenderer>()!;
        _host.Run(0.5f);
        Assert.False(renderer.enabled, "the board should stay folded until the panel is shown");

        camera.transform.position = new Vector3(5f, 3f, 4f);
        panel.SetTrigger(NamePanelBoard.ShowTrigger);
        // Within 0.4 s the board must be fully open; its width is compared only then, since
        // folding changes its scale.
        _host.Run(0.4f);
        Assert.Equal(1f, board.Openness);
        Assert.True(renderer.enabled);
        Assert.Equal(NamePanelBoard.Width, renderer.transform.lossyScale.X, 0.01f);
        // the picture faces whoever looks: the board's back (+Z) points away from the camera
        Assert.True(Vector3.Dot(renderer.transform.forward, Vector3.UnitZ) > 0.999f, "the board should turn to the camera");

        // The camera moves to the +X side, so the board's back must point to -X. A dot product
        // above 0.999 allows under three degrees of error, and one frame must be enough to turn.
        camera.transform.position = new Vector3(15f, 3f, 10f);
        _host.Step();
        Assert.True(Vector3.Dot(renderer.transform.forward, -Vector3.UnitX) > 0.999f, "the board should follow the camera round");

        panel.SetTrigger(NamePanelBoard.HideTrigger);
        _host.Run(0.4f);
        Assert.Equal(0f, board.Openness);
        Assert.False(renderer.enabled, "a hidden panel's board should not be drawn");
    }
}
