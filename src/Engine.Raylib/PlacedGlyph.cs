using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Raylib;

/// <summary>One character of a laid-out label: where it goes (relative to the label's top-left) and its colour.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, float X, int Line, float Advance, bool IsSpace, Color32 Color)
{
    public float Y { get; init; }
}
