using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Tests.Raylib;

/// <summary>Meshes outside a view are skipped; these cases reach into the view from outside and must still draw.</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewCullingTests(WindowFixture window)
{
    private static readonly Color32 Red = new(255, 0, 0);

    [WindowTheory]
    // a long bar whose middle lies far off to the right crosses the view's centre
    [InlineData(false, 150f, 400f, 1f)]
    // a small box made huge by its object's scale
    [InlineData(false, 30f, 1f, 80f)]
    // the overhead view: a bar centred beyond the picture's edge
    [InlineData(true, 40f, 100f, 1f)]
    public void A_mesh_reaching_into_view_from_outside_is_drawn(bool overhead, float offset, float length, float scale)
    {
        var target = new RenderTexture(64, 64);
        Camera? camera = null;
        window.Build(() =>
        {
            if (overhead)
            {
                camera = TestScene.Overhead(target, 10f, Color.black);
            }
            else
            {
                var obj = new GameObject("Eye");
                camera = obj.AddComponent<Camera>();
                camera.drawSky = false;
                camera.backgroundColor = Color.black;
                camera.targetTexture = target;
            }
            var bar = TestScene.Solid(Meshes.Box(length, overhead ? 1f : 20f, 1f), Color.red, overhead ? new Vector3(offset, 0f, 0f) : new Vector3(offset, 0f, 60f));
            bar.transform.localScale = new Vector3(scale);
        });

        camera!.Render();
        var picture = WindowFixture.Read(target);

        Pixels.AssertNear(Red, picture.GetPixel(32, 32), "the middle of the view");
    }

    [WindowTheory]
    [InlineData(100f, true)]
    [InlineData(15f, false)]
    public void A_mesh_is_left_out_once_the_sphere_round_it_lies_beyond_its_draw_distance(float drawDistance, bool drawn)
    {
        var target = new RenderTexture(32, 32);
        Camera? camera = null;
        window.Build(() =>
        {
            camera = new GameObject("Eye").AddComponent<Camera>();
            camera.drawSky = false;
            camera.backgroundColor = Color.black;
            camera.targetTexture = target;
            // 50 m ahead: the sphere round its bounds comes within 20 m
            TestScene.Solid(Meshes.Box(40f, 40f, 20f), Color.red, new Vector3(0f, 0f, 50f)).drawDistance = drawDistance;
        });

        camera!.Render();

        Pixels.AssertNear(drawn ? Red : new Color32(0, 0, 0), WindowFixture.Read(target).GetPixel(16, 16), "the middle of the view");
    }
}
