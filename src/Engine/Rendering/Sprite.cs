namespace PedalSprint.Engine.Rendering;

/// <summary>A picture for the UI: a texture, or a part of one.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name = "")
    {
        this.texture = texture;
        this.name = name;
    }

    public Texture texture { get; }

    public string name { get; }
}
