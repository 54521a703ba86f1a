/*
 * Checks the rider models by stepping a headless engine and reading back angles, child transforms
 * and meshes. Tests build their riders through one helper, which puts the speed on an Animator
 * before RiderArt.Build hangs the model under it. The host then advances game time, and the
 * PedallingAnimation that Build returned shows the outcome in its crank and wheel angles, its
 * gesture and its body mesh. Movement comes from the host's frames, so the assertions follow its
 * Run and Step calls.
 */
using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Tests.Art;

[Collection(ArtWorld.Name)]
public sealed class RiderArtTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and theory row, so each starts with a
    /// host of its own.
    /// </summary>
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Cranks_and_wheels_turn_with_speed_and_stand_still_at_zero()
    {
        var slow = Rider(RiderModel.Male, speed: 10f);
        var fast = Rider(RiderModel.Female, speed: 30f);
        var stopped = Rider(RiderModel.FemaleHijab, speed: 0f);

        _host.Run(0.25f, 1f / 60f);

        Assert.Equal(0f, stopped.CrankAngle);
        Assert.True(slow.CrankAngle > 0f, "a rolling rider should pedal");
        Assert.Equal(3f, fast.CrankAngle / slow.CrankAngle, 0.05f);
        // 30 km/h for a quarter second turns a 0.34 m wheel about 6.1 radians
        Assert.Equal(30f / 3.6f * 0.25f / 0.34f % MathF.Tau, fast.WheelAngle, 0.1f);
        // The wheel has turned 8.33 m/s * 0.25 s / 0.34 m = 6.13 radians, still short of a full
        // turn of 6.28. A longer run would wrap the wheel angle, and this plain division by the
        // gear ratio would no longer give the crank angle.
        Assert.Equal(fast.WheelAngle / PedallingAnimation.GearRatio, fast.CrankAngle, 0.01f);
    }

    [Theory]
    [InlineData(RiderModel.Male)]
    [InlineData(RiderModel.Female)]
    [InlineData(RiderModel.FemaleHijab)]
    public void Feet_stay_on_the_pedals_all_the_way_round(RiderModel model)
    {
        var rider = Rider(model, speed: 25f);
        var crank = rider.transform.Find("Crank")!;
        var shin = rider.transform.Find("ShinR")!;
        for (var frame = 0; frame < 60; frame++)
        {
            _host.Step(1f / 30f);
            // the right pedal sits at the end of the arm that points down at rest
            var pedal = crank.localPosition + Vector3.Transform(new Vector3(0.11f, -0.17f, 0f), crank.localRotation);
            // The shin points along its local Z axis, so turning UnitZ by its rotation and going
            // 0.43 along it from the shin's origin gives the ankle. Pedal and ankle are both in
            // the rider's local space and can be compared directly.
            var ankle = shin.localPosition + Vector3.Transform(Vector3.UnitZ, shin.localRotation) * 0.43f;
            Assert.True(Vector3.Distance(pedal + new Vector3(0f, 0.075f, -0.035f), ankle) < 0.01f, $"the foot should be on the pedal at crank angle {rider.CrankAngle}");
        }
    }

    [Fact]
    public void Arms_go_up_when_the_finish_trigger_fires_and_come_down_after()
    {
        var rider = Rider(RiderModel.Male, speed: 20f);
        _host.Run(0.5f);
        // Kept as a reference because the test needs the instance: the raised pose must be a
        // different mesh, or the height comparison would measure a mesh against itself, and this
        // very one must be back at the end.
        var riding = rider.BodyRenderer!.mesh!;
        Assert.Equal(0f, rider.Gesture);

        rider.Animator!.SetTrigger(PedallingAnimation.FinishTrigger);
        _host.Step();
        Assert.True(rider.Gesture > 0f, "the gesture should start on the trigger");
        _host.Run(1f);
        Assert.Equal(1f, rider.Gesture);
        Assert.True(rider.BodyRenderer.mesh!.bounds.max.Y > riding.bounds.max.Y + 0.3f, "hands should be raised above the head");

        _host.Run(4f);
        Assert.Equal(0f, rider.Gesture);
        Assert.Same(riding, rider.BodyRenderer.mesh);
        Assert.False(rider.Animator.IsTriggerSet(PedallingAnimation.FinishTrigger));
    }

    [Fact]
    public void Riders_share_their_models_meshes_and_wear_their_own_material()
    {
        var material = JerseyArt.CreateMaterial(JerseyArt.Male4);
        var a = Rider(RiderModel.Male, 0f, material);
        var b = Rider(RiderModel.Male, 0f);
        var c = Rider(RiderModel.Female, 0f);

        Assert.Same(material, a.BodyRenderer!.material);
        Assert.NotSame(material, b.BodyRenderer!.material);
        Assert.Same(a.BodyRenderer.mesh, b.BodyRenderer.mesh);
        Assert.NotSame(a.BodyRenderer.mesh, c.BodyRenderer!.mesh);
        foreach (var part in new[] { "Frame", "FrontWheel", "Crank", "ThighL" })
        {
            Assert.Same(Mesh(a, part), Mesh(b, part));
        }
        Assert.Same(Mesh(a, "FrontWheel"), Mesh(a, "RearWheel"));
        Assert.Same(a.transform.parent!.gameObject.GetComponent<Animator>(), a.Animator);
    }

    private static Mesh? Mesh(PedallingAnimation rider, string part) =>
        rider.transform.Find(part)!.gameObject.GetComponent<MeshRenderer>()!.mesh;

    /// <summary>
    /// The speed is in km/h. Without a material the rider gets a newly created one, which is why
    /// two riders built this way can share a mesh and still differ in material.
    /// </summary>
    private static PedallingAnimation Rider(RiderModel model, float speed, Material? material = null)
    {
        var container = new GameObject($"MeshContainer{model}");
        var animator = container.AddComponent<Animator>();
        animator.SetFloat(PedallingAnimation.SpeedParameter, speed);
        return RiderArt.Build(container.transform, model, material ?? JerseyArt.CreateMaterial(JerseyArt.Male1));
    }
}
