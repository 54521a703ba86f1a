/*
 * Paints a set of jersey textures in memory, with no image files. Create names the colours and
 * Make does the drawing. Nothing is cached, so each call to Create paints a new set.
 */
using PedalSprint.Engine.Rendering;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Scene;

/// <summary>The eight jersey textures, generated: a body colour with a chest band.</summary>
public static class JerseyTextures
{
    /// <summary>
    /// Side of the square textures in pixels. The band's rows are derived from it, so the
    /// proportions hold if it changes.
    /// </summary>
    public const int Size = 64;

    public static R.Jersey Create() => new()
    {
        Male1 = Make("Male1", new Color32(200, 40, 40, 255), new Color32(255, 255, 255, 255)),
        Male2 = Make("Male2", new Color32(30, 90, 200, 255), new Color32(250, 210, 40, 255)),
        Male3 = Make("Male3", new Color32(40, 160, 70, 255), new Color32(255, 255, 255, 255)),
        Male4 = Make("Male4", new Color32(30, 30, 30, 255), new Color32(240, 120, 20, 255)),
        Male5 = Make("Male5", new Color32(250, 210, 40, 255), new Color32(30, 30, 30, 255)),
        FemaleRed = Make("FemaleRed", new Color32(210, 30, 60, 255), new Color32(255, 230, 235, 255)),
        FemaleGreen = Make("FemaleGreen", new Color32(30, 170, 110, 255), new Color32(230, 255, 240, 255)),
        FemaleBlue = Make("FemaleBlue", new Color32(40, 110, 220, 255), new Color32(230, 240, 255, 255)),
    };

    private static Texture2D Make(string name, Color32 body, Color32 band)
    {
        var texture = new Texture2D(Size, Size) { name = name };
        texture.Fill(body);
        // Multiplying before dividing keeps the integer arithmetic exact: the band covers rows 24
        // to 39 of 64, the middle quarter, and overwrites the body colour filled in above.
        for (var y = Size * 3 / 8; y < Size * 5 / 8; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                texture.SetPixel(x, y, band);
            }
        }
        texture.Apply();
        return texture;
    }
}
