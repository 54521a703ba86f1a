using System.Numerics;

namespace PedalSprint.Game.Riding;

/// <summary>Lays a route on the ground from straights and arcs, starting at a point with a heading.</summary>
public sealed class RouteBuilder
{
    private const float Step = 2f;

    private readonly List<Vector3> _points = new();
    private Vector3 _position;
    private float _heading;

    /// <param name="start">Where the route begins.</param>
    /// <param name="headingDegrees">Initial direction as a turn about the vertical axis from +Z (positive turns right).</param>
    public RouteBuilder(Vector3 start, float headingDegrees)
    {
        _position = start;
        _heading = headingDegrees * MathF.PI / 180f;
        _points.Add(start);
    }

    public RouteBuilder Straight(float metres)
    {
        var steps = Math.Max(1, (int)MathF.Ceiling(metres / Step));
        var direction = new Vector3(MathF.Sin(_heading), 0f, MathF.Cos(_heading));
        for (var i = 1; i <= steps; i++)
        {
            _points.Add(_position + direction * (metres * i / steps));
        }
        _position += direction * metres;
        return this;
    }

    /// <summary>A bend of <paramref name="radius"/> metres through <paramref name="degrees"/> (positive turns right).</summary>
    public RouteBuilder Arc(float radius, float degrees)
    {
        var turn = degrees * MathF.PI / 180f;
        var arcLength = radius * MathF.Abs(turn);
        var steps = Math.Max(1, (int)MathF.Ceiling(arcLength / Step));
        var stepTurn = turn / steps;
        var chord = 2f * radius * MathF.Sin(MathF.Abs(stepTurn) / 2f);
        for (var i = 0; i < steps; i++)
        {
            // each chord leaves at the mean heading of its stretch
            var mid = _heading + stepTurn / 2f;
            _position += new Vector3(MathF.Sin(mid), 0f, MathF.Cos(mid)) * chord;
            _heading += stepTurn;
            _points.Add(_position);
        }
        return this;
    }

    public RoutePath Build() => new(_points);
}
