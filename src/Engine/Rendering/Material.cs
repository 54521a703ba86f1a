namespace PedalSprint.Engine.Rendering;

/// <summary>How a surface looks: a colour, an optional texture, lit or not.</summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? texture = null)
    {
        this.name = name;
        this.color = color;
        mainTexture = texture;
    }

    public string name { get; set; }

    public Color color { get; set; }

    public Texture? mainTexture { get; set; }

    /// <summary>Shaded by the scene's directional light and fog; unlit surfaces show their colour as it is.</summary>
    public bool lit { get; set; } = true;

    /// <summary>Texture repeats over a surface, in each direction.</summary>
    public System.Numerics.Vector2 textureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>A copy to change without touching the original (one per rider, for its jersey).</summary>
    public Material Clone() => (Material)MemberwiseClone();
}
