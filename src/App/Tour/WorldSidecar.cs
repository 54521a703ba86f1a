using System.Numerics;
using System.Text.Json.Nodes;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene.Art;

namespace PedalSprint.App.Tour;

/// <summary>
/// Beside a race picture, where its world must show: points on the road near the camera and on the grass verges beside
/// it, and a box round each rider in view, projected from where they were when the frame was drawn, left out where the HUD
/// covers them; the HUD's rectangles; and the sky's colours, which none of them may be. The tour's check reads it against the picture.
/// </summary>
public static class WorldSidecar
{
    // the road is sampled this far back and ahead of the camera along the route, metres, and no farther from it
    private const float Behind = 10f;
    private const float Ahead = 40f;
    private const float Reach = 45f;
    private const float Along = 1.5f;
    private const float Across = 0.75f;
    // across the road clear of its kerbs, and along the middle of the grass verge beyond each kerb, metres right of the route
    private static readonly float[] s_road = Offsets(RoadLayout.Default.LeftEdge + 1f, RoadLayout.Default.RightEdge - 1f, Across);
    private static readonly float[] s_verges = [.. VergeOffsets(RoadLayout.Default)];
    // points this close to the picture's edge or to a rider's or car's box may catch either side
    private const float Margin = 4f;
    // a box this small, mostly off the picture or mostly under the HUD shows too little of its rider to judge
    private const float SmallestBox = 8f;
    private const float Most = 0.5f;

    /// <summary>Writes the sidecar of a <paramref name="width"/> × <paramref name="height"/> picture to <paramref name="path"/>.</summary>
    public static void Write(string path, int width, int height)
    {
        var camera = ScreenCamera() ?? throw new TourException("tour: no camera draws the race picture");
        var eyes = ScreenProjection.DrawsStereo(camera) ? new int?[] { 0, 1 } : [null];
        // in the viewer the HUD is laid out again inside each lens, so only the flat HUD's place is known
        var covers = eyes[0] is null ? HudRects() : [];
        var boxes = CarBoxes(camera, eyes, width, height);
        var riders = new JsonArray();
        foreach (var rider in Riders())
        {
            foreach (var eye in eyes)
            {
                if (Box(camera, rider.gameObject, rider.Shadow, width, height, eye) is not { } found)
                {
                    continue;
                }
                var box = found.Box;
                // hides the road even when there is too little of it to judge
                boxes.Add(box);
                if (found.Inside >= Most && CoveredShare(box, covers) < Most)
                {
                    riders.Add(new JsonObject { ["name"] = rider.userInfo?.displayName ?? rider.gameObject.name, ["box"] = Numbers(box.X, box.Y, box.Z, box.W) });
                }
            }
        }
        var view = new View(camera, eyes, width, height, boxes, covers);
        var sidecar = new JsonObject
        {
            ["width"] = width,
            ["height"] = height,
            ["sky"] = new JsonArray(Colour(RenderSettings.skyTopColor), Colour(RenderSettings.skyHorizonColor)),
            ["road"] = Shown(view, Grid(camera, s_road)),
            ["verge"] = Shown(view, Grid(camera, s_verges)),
            ["riders"] = riders,
            ["hud"] = new JsonArray([.. covers.Select(r => Numbers(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.Z), MathF.Ceiling(r.W)))]),
        };
        File.WriteAllText(path, sidecar.ToJsonString());
    }

    // what a picture shows of the world, and what hides it
    private sealed record View(Camera Camera, int?[] Eyes, int Width, int Height, List<Vector4> Boxes, List<Vector4> Covers);

    /// <summary>Cars are not judged, but hide the road behind them.</summary>
    private static List<Vector4> CarBoxes(Camera camera, int?[] eyes, int width, int height)
    {
        var boxes = new List<Vector4>();
        foreach (var eye in eyes)
        {
            foreach (var car in SceneController.instance?.VehiclesContainer.transform.children ?? [])
            {
                if (Box(camera, car.gameObject, null, width, height, eye) is { } found)
                {
                    boxes.Add(found.Box);
                }
            }
        }
        return boxes;
    }

    /// <summary>The points' places on the picture, each eye's in the viewer, but those near its edge or hidden.</summary>
    private static JsonArray Shown(View view, IEnumerable<Vector3> points)
    {
        var shown = new JsonArray();
        foreach (var point in points)
        {
            foreach (var eye in view.Eyes)
            {
                if (ScreenProjection.WorldToScreen(view.Camera, point, view.Width, view.Height, eye) is { } p
                    && p.X >= Margin && p.Y >= Margin && p.X < view.Width - Margin && p.Y < view.Height - Margin
                    && !view.Boxes.Exists(b => Inside(p, b, Margin)) && !view.Covers.Exists(r => Inside(p, r, Margin)))
                {
                    shown.Add(Numbers(MathF.Floor(p.X), MathF.Floor(p.Y)));
                }
            }
        }
        return shown;
    }

    /// <summary>The perspective camera drawn last over the whole screen: what the picture shows of the world.</summary>
    private static Camera? ScreenCamera()
    {
        Camera? found = null;
        foreach (var camera in World.Current.Renderables.Cameras)
        {
            if (camera is { targetTexture: null, orthographic: false, rect: { X: 0f, Y: 0f, Z: 1f, W: 1f }, IsDestroying: false } && camera.isActiveAndEnabled)
            {
                found = camera;
            }
        }
        return found;
    }

    private static IEnumerable<BicycleCtrl> Riders()
    {
        var seen = new HashSet<BicycleCtrl>();
        var scene = SceneController.instance;
        foreach (var rider in scene?.opponentPlayers.Values.Prepend(scene.player).Append(NPCController.instance?.ghost) ?? [])
        {
            if (rider is { IsDestroying: false } && rider.gameObject.activeInHierarchy && seen.Add(rider))
            {
                yield return rider;
            }
        }
    }

    /// <summary>
    /// The picture's box round the drawn meshes of <paramref name="root"/> but those under <paramref name="skip"/>;
    /// cut to the picture, with the share of it the picture holds; null when any of it lies behind the eye or too little shows.
    /// </summary>
    private static (Vector4 Box, float Inside)? Box(Camera camera, GameObject root, Transform? skip, int width, int height, int? eye)
    {
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        var meshes = new List<MeshRenderer>();
        root.GetComponentsInChildren(meshes);
        var any = false;
        foreach (var renderer in meshes)
        {
            // a rider's shadow lies on the road, which it darkens but does not hide
            if (renderer.mesh is not { } mesh || !renderer.isActiveAndEnabled || (camera.cullingMask & (1 << renderer.gameObject.layer)) == 0
                || (skip is not null && renderer.transform.IsChildOf(skip)))
            {
                continue;
            }
            var placement = renderer.transform.localToWorldMatrix;
            var (centre, half) = (mesh.bounds.center, mesh.bounds.size * 0.5f);
            for (var corner = 0; corner < 8; corner++)
            {
                var local = centre + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                if (ScreenProjection.WorldToScreen(camera, Vector3.Transform(local, placement), width, height, eye) is not { } p)
                {
                    return null;
                }
                (min, max, any) = (Vector2.Min(min, p), Vector2.Max(max, p), true);
            }
        }
        var whole = (max.X - min.X) * (max.Y - min.Y);
        min = Vector2.Max(min, Vector2.Zero);
        max = Vector2.Min(max, new Vector2(width, height));
        if (!any || max.X - min.X < SmallestBox || max.Y - min.Y < SmallestBox)
        {
            return null;
        }
        return (new Vector4(min, max.X, max.Y), (max.X - min.X) * (max.Y - min.Y) / whole);
    }

    private static float[] Offsets(float from, float to, float step) =>
        [.. Enumerable.Range(0, (int)MathF.Floor((to - from) / step) + 1).Select(i => from + i * step)];

    private static IEnumerable<float> VergeOffsets(RoadLayout layout)
    {
        // the middle and a little outwards: seen edge-on, the kerb's paint spreads over the verge's inner half
        var middle = layout.KerbWidth + layout.VergeWidth * 0.5f;
        foreach (var shift in new[] { 0f, 0.75f })
        {
            yield return layout.LeftEdge - middle - shift;
            yield return layout.RightEdge + middle + shift;
        }
    }

    /// <summary>Points on the ground these distances to the right of the route, on a grid along it around the camera.</summary>
    private static IEnumerable<Vector3> Grid(Camera camera, float[] offsets)
    {
        if (RaceRoute.instance?.path is not { } path)
        {
            yield break;
        }
        var eye = camera.transform.position;
        var here = path.NearestDistance(eye, 0f, 0f, path.length);
        for (var along = MathF.Max(0f, here - Behind); along <= MathF.Min(path.length, here + Ahead); along += Along)
        {
            var ahead = path.DirectionAt(along);
            var right = Vector3.Normalize(new Vector3(ahead.Z, 0f, -ahead.X));
            foreach (var across in offsets)
            {
                var point = path.PointAt(along) + right * across;
                if (Vector3.Distance(point, eye) <= Reach)
                {
                    yield return point;
                }
            }
        }
    }

    /// <summary>The screen's rectangles that the HUD paints, in pixels: min x, min y, max x, max y.</summary>
    private static List<Vector4> HudRects()
    {
        var rects = new List<Vector4>();
        var graphics = new List<Graphic>();
        foreach (var canvas in World.Current.UI.Canvases)
        {
            if (canvas.targetTexture is not null || !canvas.isActiveAndEnabled)
            {
                continue;
            }
            canvas.gameObject.GetComponentsInChildren(graphics);
            foreach (var graphic in graphics)
            {
                if (graphic.isActiveAndEnabled && graphic.effectiveColor.a > 0.02f)
                {
                    var area = graphic.rectTransform.canvasRect;
                    var scale = canvas.scaleFactor;
                    rects.Add(new Vector4(area.x * scale, area.y * scale, area.xMax * scale, area.yMax * scale));
                }
            }
        }
        return rects;
    }

    private static float CoveredShare(Vector4 box, List<Vector4> covers)
    {
        // sampled on a coarse grid: overlapping HUD panels are counted once
        var (covered, total) = (0, 0);
        for (var y = box.Y; y < box.W; y += 2f)
        {
            for (var x = box.X; x < box.Z; x += 2f)
            {
                total++;
                if (covers.Exists(r => Inside(new Vector2(x, y), r, 0f)))
                {
                    covered++;
                }
            }
        }
        return total == 0 ? 1f : covered / (float)total;
    }

    private static bool Inside(Vector2 p, Vector4 rect, float margin) =>
        p.X >= rect.X - margin && p.X < rect.Z + margin && p.Y >= rect.Y - margin && p.Y < rect.W + margin;

    private static JsonArray Colour(Color color)
    {
        var bytes = color.ToColor32();
        return Numbers(bytes.r, bytes.g, bytes.b);
    }

    private static JsonArray Numbers(params float[] values)
    {
        var array = new JsonArray();
        foreach (var value in values)
        {
            array.Add(JsonValue.Create(MathF.Round(value, 1)));
        }
        return array;
    }
}
