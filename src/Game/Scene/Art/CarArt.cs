/*
 * Models a whole traffic car, wheels and lights included, as one vertex-coloured mesh, and keeps
 * it per shape and paint. Build makes the scene object and gets its mesh from Mesh, which looks in
 * the cache and calls BuildMesh only for a new pair. BuildMesh picks one row of dimensions for the
 * shape and derives the parts from it. As the wheels are merged in, they cannot turn on their own.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Traffic cars facing +Z on the ground at the origin: one merged mesh per shape and paint, shared.</summary>
public static class CarArt
{
    /// <summary>Paints that look right on the road, for callers that pick one at random.</summary>
    public static readonly IReadOnlyList<Color> Paints =
    [
        Color.FromHex("#C62828"), Color.FromHex("#1565C0"), Color.FromHex("#F2F2F2"), Color.FromHex("#2E2E30"),
        Color.FromHex("#9E9E9E"), Color.FromHex("#F9A825"), Color.FromHex("#2E7D32"), Color.FromHex("#6A1B9A"),
    ];

    private static readonly Dictionary<(CarShape, Color32), Mesh> _meshes = new();

    private static readonly Color32 Glass = ArtKit.Hex("#2B3B4C");
    private static readonly Color32 Trim = ArtKit.Hex("#2A2A2C");
    private static readonly Color32 Tyre = ArtKit.Hex("#1B1B1B");
    private static readonly Color32 Hub = ArtKit.Hex("#B9BDC2");

    /// <summary>Builds a car of <paramref name="shape"/> painted <paramref name="paint"/> under <paramref name="parent"/>.</summary>
    public static GameObject Build(Transform parent, CarShape shape, Color paint)
    {
        // The paint is already in the mesh's vertices, so cars of different paints can use the
        // same white material.
        var look = ArtKit.Part(parent, $"{shape}Look", Mesh(shape, paint.ToColor32()), ArtKit.Painted);
        return look;
    }

    /// <summary>The shared mesh of a shape in a paint, built on first use.</summary>
    public static Mesh Mesh(CarShape shape, Color32 paint) =>
        ArtKit.Shared(_meshes, (shape, paint), look => BuildMesh(look.Item1, look.Item2));

    /// <summary>
    /// The last arm of the switch takes the van and any value not named above it, while the later
    /// tests ask for Van itself. A new shape therefore needs its own row and a look at each of
    /// those tests. Heights are measured from the ground, and positions along Z from the car's
    /// middle.
    /// </summary>
    private static Mesh BuildMesh(CarShape shape, Color32 paint)
    {
        // length, width, sill, beltline, roof; cabin foot (back, front) and roof (back, front) along the car
        var (length, width, sill, belt, roof, footBack, footFront, topBack, topFront) = shape switch
        {
            CarShape.Hatchback => (3.9f, 1.74f, 0.32f, 0.95f, 1.48f, -1.85f, 0.55f, -1.7f, 0.05f),
            CarShape.Sedan => (4.6f, 1.8f, 0.3f, 0.92f, 1.42f, -1.1f, 0.95f, -0.75f, 0.35f),
            _ => (5f, 1.96f, 0.36f, 1.15f, 2.25f, -2.45f, 1.35f, -2.45f, 0.95f),
        };
        var b = new MeshBuilder();
        var half = length * 0.5f;
        var wheelRadius = shape == CarShape.Van ? 0.36f : 0.32f;
        // The axles sit evenly about the middle: a sedan's half length of 2.3 puts them at z =
        // ±1.55.
        var axle = half - (shape == CarShape.Van ? 0.85f : 0.75f);
        ShadowMeshes.AddBlob(b, new Vector3(0f, 0.03f, 0f), width * 0.62f, half + 0.35f, 0.5f);

        // lower body with a lower, shorter nose and tail so it is not a plain brick
        ArtKit.Box(b, new Vector3(0f, (sill + belt) * 0.5f, 0f), new Vector3(width, belt - sill, length - 0.3f), paint);
        // The main box stops 0.15 short of each end, and this solid and the next fill the rest.
        // The top corners must follow the same order as the bottom ones, because Hexahedron pairs
        // corner i with i + 4; it turns faces outwards but does not sort corners.
        ArtKit.Hexahedron(b,
        [
            new(-width * 0.5f, sill, half - 0.15f), new(width * 0.5f, sill, half - 0.15f), new(width * 0.5f, sill, half), new(-width * 0.5f, sill, half),
            new(-width * 0.5f, belt, half - 0.15f), new(width * 0.5f, belt, half - 0.15f), new(width * 0.48f, belt - 0.12f, half), new(-width * 0.48f, belt - 0.12f, half),
        ], paint);
        ArtKit.Hexahedron(b,
        [
            new(-width * 0.5f, sill, -half), new(width * 0.5f, sill, -half), new(width * 0.5f, sill, -half + 0.15f), new(-width * 0.5f, sill, -half + 0.15f),
            new(-width * 0.48f, belt - 0.06f, -half), new(width * 0.48f, belt - 0.06f, -half), new(width * 0.5f, belt, -half + 0.15f), new(-width * 0.5f, belt, -half + 0.15f),
        ], paint);

        // the glasshouse, its roof and pillars
        var inset = width * 0.5f - 0.06f;
        // Narrower than the foot, so the side windows lean in: a sedan goes from 0.84 at the
        // beltline to 0.70 at the roof, a van only from 0.92 to 0.88.
        var topInset = width * 0.5f - (shape == CarShape.Van ? 0.1f : 0.2f);
        ArtKit.Hexahedron(b,
        [
            new(-inset, belt, footBack), new(inset, belt, footBack), new(inset, belt, footFront), new(-inset, belt, footFront),
            new(-topInset, roof, topBack), new(topInset, roof, topBack), new(topInset, roof, topFront), new(-topInset, roof, topFront),
        ], Glass);
        ArtKit.Box(b, new Vector3(0f, roof + 0.03f, (topBack + topFront) * 0.5f), new Vector3(topInset * 2f + 0.04f, 0.07f, topFront - topBack + 0.04f), paint);
        // The box spans z = -2.46 to 0.21 and reaches 0.93 to each side, just outside the glass at
        // 0.92, so only the glass ahead of it stays visible.
        if (shape == CarShape.Van)
        {
            // a panel van: the load box behind the cab has no windows
            ArtKit.Box(b, new Vector3(0f, (belt + roof) * 0.5f, (footBack + 0.2f) * 0.5f), new Vector3(width - 0.1f, roof - belt, -footBack + 0.2f + 0.02f), paint);
        }
        var pillarZ = (footBack + footFront) * 0.5f - 0.1f;
        var pillarTopZ = (topBack + topFront) * 0.5f - 0.1f;
        foreach (var side in new[] { -1f, 1f })
        {
            ArtKit.Tube(b, new Vector3(side * inset, belt, pillarZ), new Vector3(side * topInset, roof, pillarTopZ), 0.05f, paint);
            ArtKit.Tube(b, new Vector3(side * inset, belt, footFront), new Vector3(side * topInset, roof, topFront), 0.04f, paint);
            ArtKit.Tube(b, new Vector3(side * inset, belt, footBack), new Vector3(side * topInset, roof, topBack), 0.05f, paint);
            // mirrors
            ArtKit.Box(b, new Vector3(side * (width * 0.5f + 0.08f), belt + 0.1f, footFront - 0.15f), new Vector3(0.16f, 0.11f, 0.08f), paint);
        }

        // bumpers, lights and plates
        ArtKit.Box(b, new Vector3(0f, sill + 0.12f, half + 0.02f), new Vector3(width + 0.04f, 0.24f, 0.14f), Trim);
        ArtKit.Box(b, new Vector3(0f, sill + 0.12f, -half - 0.02f), new Vector3(width + 0.04f, 0.24f, 0.14f), Trim);
        // The bumper's face is at half + 0.09, exactly where the plate's back begins, so the
        // plate's full thickness stands out from it.
        ArtKit.Box(b, new Vector3(0f, sill + 0.14f, half + 0.1f), new Vector3(0.5f, 0.12f, 0.02f), ArtKit.Hex("#F4F4F0"));
        ArtKit.Box(b, new Vector3(0f, sill + 0.14f, -half - 0.1f), new Vector3(0.5f, 0.12f, 0.02f), ArtKit.Hex("#F4F4F0"));
        foreach (var side in new[] { -1f, 1f })
        {
            ArtKit.Box(b, new Vector3(side * width * 0.34f, belt - 0.16f, half + 0.005f), new Vector3(0.34f, 0.12f, 0.04f), ArtKit.Hex("#FFF6D8"));
            ArtKit.Box(b, new Vector3(side * width * 0.38f, belt - 0.12f, -half - 0.005f), new Vector3(0.28f, 0.14f, 0.04f), ArtKit.Hex("#D4141C"));
        }

        // wheels in their arches
        foreach (var z in new[] { axle, -axle })
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var hub = new Vector3(side * (width * 0.5f - 0.09f), wheelRadius, z);
                ArtKit.Tube(b, hub - new Vector3(0.12f, 0f, 0f), hub + new Vector3(0.12f, 0f, 0f), wheelRadius, Tyre);
                // Multiplying by side puts the cap on the outer face of left and right wheels
                // alike. It ends 0.015 beyond the tyre, whose face is 0.12 from the hub centre.
                ArtKit.Tube(b, hub + new Vector3(side * 0.11f, 0f, 0f), hub + new Vector3(side * 0.135f, 0f, 0f), wheelRadius * 0.6f, Hub);
                // The strip's face is 0.015 outside the body and the tyre's 0.03, so the tyre
                // hides its middle and the strip shows only in front of and behind the wheel.
                ArtKit.Box(b, new Vector3(side * (width * 0.5f + 0.005f), sill + 0.05f, z), new Vector3(0.02f, 0.1f, wheelRadius * 2.3f), Trim);
            }
        }
        return b.Build($"{shape} car");
    }
}
