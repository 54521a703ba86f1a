/*
 * Checks the generated props: cars, the finishing arch and the decorative rider. Cars and arch are
 * judged by the bounds of their meshes, in metres with +Z as forward, while the rider is moved
 * frame by frame and judged by its animator. The host supplies the world that the objects live in,
 * and the collection keeps other art tests from replacing it meanwhile.
 */
using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Tests.Art;

[Collection(ArtWorld.Name)]
public sealed class PropArtTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Cars_of_a_shape_and_paint_share_one_mesh_standing_on_the_ground_facing_forward()
    {
        var red = CarArt.Build(new GameObject("A").transform, CarShape.Sedan, CarArt.Paints[0]);
        var alsoRed = CarArt.Build(new GameObject("B").transform, CarShape.Sedan, CarArt.Paints[0]);
        var blue = CarArt.Build(new GameObject("C").transform, CarShape.Sedan, CarArt.Paints[1]);
        // Meshes are shared by shape and paint together: the same pair gives the same instance,
        // another paint a different one.
        Assert.Same(MeshOf(red), MeshOf(alsoRed));
        Assert.NotSame(MeshOf(red), MeshOf(blue));

        foreach (var shape in Enum.GetValues<CarShape>())
        {
            var bounds = CarArt.Mesh(shape, new Color32(200, 0, 0)).bounds;
            // The lowest point may miss the ground by a few centimetres, so wheels neither sink
            // nor float visibly.
            Assert.InRange(bounds.min.Y, -0.01f, 0.05f);
            Assert.True(bounds.size.Z > bounds.size.X * 1.8f, $"a {shape} should be long along +Z");
        }
        Assert.True(CarArt.Mesh(CarShape.Van, new Color32(1, 2, 3)).bounds.size.Y > CarArt.Mesh(CarShape.Hatchback, new Color32(1, 2, 3)).bounds.size.Y + 0.5f);
    }

    [Fact]
    public void The_finishing_arch_spans_the_road_high_enough_to_ride_under()
    {
        var arch = FinishArch.Build(new GameObject("Finish").transform, new Vector3(2f, 0f, 100f), Quaternion.Identity, span: 18f);
        var bounds = MeshOf(arch.transform.Find("Arch")!.gameObject).bounds;
        // The width may exceed the 18 m span by up to 3 m, which leaves room for the posts beside
        // the road.
        Assert.InRange(bounds.size.X, 18f, 21f);
        Assert.True(bounds.max.Y > 5f, "the arch should clear the riders");
        var banner = arch.transform.Find("Banner")!;
        Assert.Same(FinishArch.Banner, banner.gameObject.GetComponent<MeshRenderer>()!.material!.mainTexture);
        Assert.True(banner.localPosition.Y > 3f, "the banner should hang above head height");
    }

    [Fact]
    public void The_decorative_rider_pedals_as_fast_as_it_rolls_and_not_when_put_back()
    {
        var bicycle = new GameObject("DecorativeBicycle");
        var rider = DecorativeBicycleArt.Build(bicycle.transform);
        for (var i = 0; i < 120; i++)
        {
            // The bicycle is moved before each step, and the rider works out its speed from that
            // movement: 10 m/s for 2 s, which is 36 km/h on the animator.
            bicycle.transform.position += new Vector3(0f, 0f, 10f / 60f);
            _host.Step(1f / 60f);
        }
        Assert.Equal(36f, rider.Animator!.GetFloat(PedallingAnimation.SpeedParameter), 1f);
        Assert.True(rider.CrankAngle > 0f);

        // This jump covers 20 m in one frame, which taken as riding would be 4320 km/h. It must be
        // ignored, and the speed must fall to nearly zero while the bicycle stands still.
        bicycle.transform.position = Vector3.Zero;
        for (var i = 0; i < 120; i++)
        {
            _host.Step(1f / 60f);
        }
        Assert.True(rider.Animator.GetFloat(PedallingAnimation.SpeedParameter) < 0.5f, "a put-back should not spin the cranks");
    }

    private static Mesh MeshOf(GameObject part) => part.GetComponent<MeshRenderer>()!.mesh!;
}
