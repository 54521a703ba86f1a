using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.Game.Scene;

/// <summary>
/// One practice track as the scene sets it: a smooth closed loop through a few corner points, scaled so that one
/// round along the curves is exactly the track's length, with its list picture and its map.
/// </summary>
public sealed class PracticeTrack
{
    /// <summary>Size of the map in the practice HUD, canvas units.</summary>
    public static readonly Vector2 MapSize = new(754f, 504f);

    /// <summary>Size of the picture in the track list, canvas units.</summary>
    public static readonly Vector2 ThumbSize = new(150f, 80f);

    // map pictures are painted finer than the canvas so they stay sharp on larger windows
    private const float MapDetail = 1.5f;
    private const float ThumbDetail = 2f;
    private const float MapMargin = 40f;
    private const float ThumbMargin = 10f;

    private readonly Lazy<Texture2D> _map;
    private readonly Lazy<Sprite> _thumb;

    public PracticeTrack(string name, float kilometres, string roomPrefix, IReadOnlyList<Vector2> corners)
    {
        Name = name;
        Kilometres = kilometres;
        RoomPrefix = roomPrefix;
        var shape = SmoothLoop(corners);
        var scale = kilometres * 1000f / new BezierPath(shape).length;
        Points = shape.Select(p => p * scale).ToArray();
        Path = new BezierPath(Points);
        (MapScale, MapCenter) = Fit(MapSize, MapMargin);
        _map = new Lazy<Texture2D>(() => PaintAt(MapSize, MapMargin, MapDetail, roadHalfWidth: 9f, Name + "Map"));
        _thumb = new Lazy<Sprite>(() => new Sprite(PaintAt(ThumbSize, ThumbMargin, ThumbDetail, roadHalfWidth: 3.5f, Name + "Thumb"), Name));
    }

    public string Name { get; }

    public float Kilometres { get; }

    public string RoomPrefix { get; }

    /// <summary>The curve's points in metres, four a segment in the path's order.</summary>
    public Vector3[] Points { get; }

    public BezierPath Path { get; }

    /// <summary>Canvas units per metre on the HUD's map.</summary>
    public float MapScale { get; }

    /// <summary>The point, in metres, at the middle of the map.</summary>
    public Vector2 MapCenter { get; }

    public Texture2D Map => _map.Value;

    public Sprite Thumb => _thumb.Value;

    /// <summary>The registry's record of this track, with a template that builds its map.</summary>
    public R.Track ToRecord() => new()
    {
        Name = Name,
        Distance = Kilometres,
        Thumb = Thumb,
        TrackPrefab = new Template("Track" + Name.Replace(" ", "", StringComparison.Ordinal), Build),
    };

    /// <summary>
    /// The closed Catmull-Rom curve through <paramref name="corners"/> as Bezier groups: start, second control,
    /// first control, end.
    /// </summary>
    public static Vector3[] SmoothLoop(IReadOnlyList<Vector2> corners)
    {
        var n = corners.Count;
        var points = new Vector3[n * 4];
        for (var i = 0; i < n; i++)
        {
            var before = corners[(i + n - 1) % n];
            var start = corners[i];
            var end = corners[(i + 1) % n];
            var after = corners[(i + 2) % n];
            var first = start + (end - before) / 6f;
            var second = end - (after - start) / 6f;
            points[i * 4] = new Vector3(start, 0f);
            points[i * 4 + 1] = new Vector3(second, 0f);
            points[i * 4 + 2] = new Vector3(first, 0f);
            points[i * 4 + 3] = new Vector3(end, 0f);
        }
        return points;
    }

    private GameObject Build()
    {
        var root = UiKit.Element("Track", null).Place(UiKit.TopLeft, MapSize, new Vector2(16f, 120f));
        var ctrl = root.gameObject.AddComponent<TrackCtrl>();
        ctrl.SOCKET_ROOM_ID_PREFIX = RoomPrefix;
        ctrl.MapScale = MapScale;
        ctrl.MapCenter = MapCenter;
        var map = root.gameObject.AddComponent<Image>();
        map.texture = Map;
        map.cornerRadius = UiKit.PanelRadius;
        map.raycastTarget = false;
        var caption = UiKit.Caption("TrackName", root.transform, Name.ToUpperInvariant(), UiKit.TopLeft, new Vector2(300f, 24f), new Vector2(18f, 12f), TextAnchor.MiddleLeft);
        caption.color = new Color(1f, 1f, 1f, 0.7f);
        var container = new GameObject("WaypointsContainer", root.transform);
        ctrl.WaypointsContainer = container.transform;
        for (var i = 0; i < Points.Length; i++)
        {
            new GameObject("Waypoint" + i, container.transform).transform.localPosition = Points[i];
        }
        return root.gameObject;
    }

    private (float Scale, Vector2 Center) Fit(Vector2 size, float margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in Outline(400))
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var extent = Vector2.Max(max - min, new Vector2(1f));
        var scale = MathF.Min((size.X - 2f * margin) / extent.X, (size.Y - 2f * margin) / extent.Y);
        return (scale, (min + max) * 0.5f);
    }

    private Texture2D PaintAt(Vector2 size, float margin, float detail, float roadHalfWidth, string name)
    {
        var (scale, center) = Fit(size, margin);
        var width = (int)(size.X * detail);
        var height = (int)(size.Y * detail);
        var pixels = scale * detail;
        // about one outline point a pixel
        var count = Math.Max(64, (int)(Path.length * pixels));
        var outline = new List<Vector2>(count + 1);
        foreach (var p in Outline(count))
        {
            outline.Add(new Vector2((p.X - center.X) * pixels + width * 0.5f, -(p.Y - center.Y) * pixels + height * 0.5f));
        }
        return TrackArt.Paint(name, outline, width, height, roadHalfWidth * detail);
    }

    private IEnumerable<Vector2> Outline(int count)
    {
        for (var i = 0; i <= count; i++)
        {
            var p = Path.GetPointAtRatio((float)i / count);
            yield return new Vector2(p.X, p.Y);
        }
    }
}
