using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.UI;

/// <summary>A stretch of text in one colour.</summary>
public readonly record struct TextRun(string text, Color color);
