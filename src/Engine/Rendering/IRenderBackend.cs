using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Rendering;

/// <summary>What the window layer does on demand for game code; absent when running headless.</summary>
public interface IRenderBackend
{
    /// <summary>Draws one camera into its target texture (or the screen) now.</summary>
    void RenderCamera(Camera camera);

    /// <summary>
    /// Readies a mesh for drawing now (in a window: uploads it), so an object kept switched off until later
    /// costs nothing when it first shows.
    /// </summary>
    void Prepare(Mesh mesh)
    {
    }

    /// <summary>Draws one canvas into its target texture now.</summary>
    void RenderCanvas(Canvas canvas);

    /// <summary>Copies a block of <paramref name="source"/> (null: the screen), counted from its top-left, into a texture.</summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D into, int destX, int destY);
}
