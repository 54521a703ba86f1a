namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Where the road lies across the route line, in metres to the right of it (negative: left). Riders hold lanes
/// −1 … 5 and traffic runs 6 m to the left, so by default the road spans both with a dashed line between.
/// </summary>
public sealed record RoadLayout
{
    public static readonly RoadLayout Default = new();

    public float LeftEdge { get; init; } = -9f;

    public float RightEdge { get; init; } = 7.2f;

    /// <summary>The dashed line between the traffic lane and the riders.</summary>
    public float CentreLine { get; init; } = -3f;

    public float KerbWidth { get; init; } = 0.35f;

    /// <summary>Mown grass beyond each kerb, kept clear of trees and buildings.</summary>
    public float VergeWidth { get; init; } = 3.5f;

    public float Width => RightEdge - LeftEdge;

    public float Centre => (LeftEdge + RightEdge) * 0.5f;

    /// <summary>How far from the route line the clear ground reaches, on the wider side.</summary>
    public float ClearHalfWidth => MathF.Max(-LeftEdge, RightEdge) + KerbWidth + VergeWidth;
}
