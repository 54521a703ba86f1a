using System.Numerics;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Where each part of a rider samples a jersey picture: chest and back panels, sleeves, a team-colour block for
/// the helmet and a white block for skin and kit, which the vertices colour.
/// </summary>
internal static class JerseyLayout
{
    public const int Size = 256;

    public static readonly (int X0, int Y0, int X1, int Y1) FrontPixels = (0, 0, 128, 192);
    public static readonly (int X0, int Y0, int X1, int Y1) BackPixels = (128, 0, 256, 192);
    public static readonly (int X0, int Y0, int X1, int Y1) SleevePixels = (0, 192, 64, 256);
    public static readonly (int X0, int Y0, int X1, int Y1) AccentPixels = (64, 192, 128, 256);
    public static readonly (int X0, int Y0, int X1, int Y1) BasePixels = (128, 192, 192, 256);
    public static readonly (int X0, int Y0, int X1, int Y1) PlainPixels = (192, 192, 256, 256);

    public static Vector2 AccentUv => Centre(AccentPixels);

    public static Vector2 BaseUv => Centre(BasePixels);

    public static Vector2 PlainUv => Centre(PlainPixels);

    /// <summary>The uv of a point (0 … 1 across, 0 … 1 down) inside a block of pixels.</summary>
    public static Vector2 Within((int X0, int Y0, int X1, int Y1) block, float across, float down) =>
        new((block.X0 + (block.X1 - block.X0) * across) / Size, (block.Y0 + (block.Y1 - block.Y0) * down) / Size);

    private static Vector2 Centre((int X0, int Y0, int X1, int Y1) block) => Within(block, 0.5f, 0.5f);
}
