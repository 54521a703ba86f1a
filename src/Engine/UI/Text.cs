namespace PedalSprint.Engine.UI;

/// <summary>A text label; with <see cref="richText"/>, &lt;color=#RRGGBB&gt;…&lt;/color&gt; colours parts of it.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";

    /// <summary>Size in canvas units.</summary>
    public float fontSize { get; set; } = 24f;

    public bool bold { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool richText { get; set; } = true;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool wrap { get; set; } = true;
}
