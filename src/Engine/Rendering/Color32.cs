namespace PedalSprint.Engine.Rendering;

/// <summary>One pixel, 8 bits a channel, in R, G, B, A byte order.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public Color ToColor() => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
