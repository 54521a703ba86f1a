/*
 * Adds standing figures to a mesh builder the caller owns, so many can share one mesh. Spectator
 * picks size, colours and pose from the caller's random source, then builds the body from tubes
 * and from Blob's stretched spheres. The random calls come in a fixed order, so moving one changes
 * the crowd a given seed gives.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>Spectators behind the barriers of the last stretch, some cheering with their arms up.</summary>
internal static class CrowdArt
{
    /// <summary>
    /// Spectator does not check this figure; adding parts or finer shapes means checking it again.
    /// </summary>
    public const int MaxVertices = 360;

    private static readonly Color32[] Shirts =
    [
        ArtKit.Hex("#D32F2F"), ArtKit.Hex("#1976D2"), ArtKit.Hex("#FBC02D"), ArtKit.Hex("#388E3C"), ArtKit.Hex("#F5F5F5"),
        ArtKit.Hex("#7B1FA2"), ArtKit.Hex("#F57C00"), ArtKit.Hex("#455A64"), ArtKit.Hex("#E91E63"),
    ];

    private static readonly Color32[] Skins = [ArtKit.Hex("#F1C7A5"), ArtKit.Hex("#D9A57E"), ArtKit.Hex("#A8704C"), ArtKit.Hex("#6E4630")];

    private static readonly Color32[] Trousers = [ArtKit.Hex("#2D3A4F"), ArtKit.Hex("#3B3B3B"), ArtKit.Hex("#5D4A3A"), ArtKit.Hex("#6B7A8F")];

    /// <summary>A standing spectator at <paramref name="foot"/> facing along <paramref name="facing"/> (a ground direction).</summary>
    public static void Spectator(MeshBuilder b, Vector3 foot, Vector3 facing, Random random)
    {
        var saved = b.Transform;
        var height = 0.9f + (float)random.NextDouble() * 0.18f;
        // Applied left to right: scale about the feet, turn +Z to the facing, move to the foot,
        // then the caller's own transform.
        b.Transform = Matrix4x4.CreateScale(height) * Matrix4x4.CreateFromQuaternion(ArtKit.FromTo(Vector3.UnitZ, facing)) * Matrix4x4.CreateTranslation(foot) * saved;
        var shirt = Shirts[random.Next(Shirts.Length)];
        var skin = Skins[random.Next(Skins.Length)];
        var legs = Trousers[random.Next(Trousers.Length)];
        // low-polygon parts: hundreds stand along the last stretch and are only ever seen in passing
        var limb = ArtKit.RoughCylinder;
        ArtKit.Tube(b, new Vector3(-0.09f, 0f, 0f), new Vector3(-0.09f, 0.85f, 0f), 0.075f, legs, limb);
        ArtKit.Tube(b, new Vector3(0.09f, 0f, 0f), new Vector3(0.09f, 0.85f, 0f), 0.075f, legs, limb);
        ArtKit.Tube(b, new Vector3(0f, 0.82f, 0f), new Vector3(0f, 1.42f, 0f), 0.19f, shirt);
        Blob(b, new Vector3(0f, 1.42f, 0f), new Vector3(0.19f, 0.08f, 0.14f), shirt);
        // The chin, at 1.62 - 0.125 = 1.495, dips just under the shoulder top at 1.50, so no neck
        // is needed.
        Blob(b, new Vector3(0f, 1.62f, 0f), new Vector3(0.11f, 0.125f, 0.115f), skin);
        var cheering = random.NextDouble() < 0.4;
        foreach (var side in new[] { -1f, 1f })
        {
            var shoulder = new Vector3(side * 0.22f, 1.38f, 0f);
            // From a shoulder at 1.38 a raised hand ends at 1.93, above the head's top at 1.745; a
            // lowered one ends at 0.83, by the hips.
            var hand = cheering
                ? shoulder + new Vector3(side * 0.18f, 0.55f, 0.05f)
                : shoulder + new Vector3(side * 0.05f, -0.55f, 0.04f);
            ArtKit.Tube(b, shoulder, hand, 0.055f, cheering ? skin : shirt, limb);
            Blob(b, hand, new Vector3(0.055f), skin);
        }
        // Put back so the next model is not placed relative to this spectator.
        b.Transform = saved;
    }

    private static void Blob(MeshBuilder b, Vector3 centre, Vector3 radii, Color32 color) =>
        b.Add(ArtKit.RoughSphere, centre, Quaternion.Identity, radii, color);
}
