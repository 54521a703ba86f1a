namespace PedalSprint.Engine.Core;

/// <summary>One template or scene build under way: what it made, kept asleep until the outermost build ends.</summary>
internal sealed class TreeBuild
{
    /// <summary>Every object made during the build, templates built inside it included.</summary>
    public List<GameObject> staged { get; } = new();

    /// <summary>Roots of templates instantiated inside the build; they wake after the tree that the build makes.</summary>
    public List<GameObject> wakeLater { get; } = new();
}
