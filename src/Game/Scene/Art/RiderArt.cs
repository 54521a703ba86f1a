using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>A rider on a road bicycle, facing +Z with the wheels on the ground at the origin.</summary>
public static class RiderArt
{
    /// <summary>
    /// The layer of rider models and their shadows. The overhead map leaves it out: a rider is a few pixels there
    /// and its mark shows it, while its model's triangles would cost the map as much as the scenery.
    /// </summary>
    public const int Layer = 10;

    /// <summary>
    /// Builds <paramref name="model"/> under <paramref name="parent"/>, its body drawn with
    /// <paramref name="jerseyMaterial"/>. The pedalling reads the parent's animator (added when it has none).
    /// </summary>
    public static PedallingAnimation Build(Transform parent, RiderModel model, Material jerseyMaterial)
    {
        var set = RiderMeshes.For(model);
        var root = new GameObject("Rider", parent);
        var t = root.transform;
        ArtKit.Part(t, "Frame", set.Frame, ArtKit.Painted);
        var front = ArtKit.Part(t, "FrontWheel", BicycleMeshes.Wheel, ArtKit.Painted).transform;
        front.localPosition = BicycleMeshes.FrontHub;
        var rear = ArtKit.Part(t, "RearWheel", BicycleMeshes.Wheel, ArtKit.Painted).transform;
        rear.localPosition = BicycleMeshes.RearHub;
        var crank = ArtKit.Part(t, "Crank", BicycleMeshes.Crank, ArtKit.Painted).transform;
        crank.localPosition = BicycleMeshes.BottomBracket;
        var body = ArtKit.Part(t, "Body", set.Poses[0], jerseyMaterial).GetComponent<MeshRenderer>()!;
        Transform[] thighs = [ArtKit.Part(t, "ThighR", set.Thigh, ArtKit.Painted).transform, ArtKit.Part(t, "ThighL", set.Thigh, ArtKit.Painted).transform];
        Transform[] shins = [ArtKit.Part(t, "ShinR", set.Shin, ArtKit.Painted).transform, ArtKit.Part(t, "ShinL", set.Shin, ArtKit.Painted).transform];

        for (var i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).gameObject.layer = Layer;
        }

        var animator = parent.gameObject.GetComponent<Animator>() ?? parent.gameObject.AddComponent<Animator>();
        var animation = root.AddComponent<PedallingAnimation>();
        animation.Setup(animator, body, set.Poses, front, rear, crank, thighs, shins);
        return animation;
    }

    /// <summary>A soft dark patch on the ground under a rider, put on <paramref name="shadow"/> (the rider's shadow object).</summary>
    public static MeshRenderer BuildShadow(Transform shadow)
    {
        var blob = ArtKit.Part(shadow, "ShadowBlob", ShadowMeshes.Rider, ShadowMeshes.Material, castShadows: false);
        blob.layer = Layer;
        return blob.GetComponent<MeshRenderer>()!;
    }
}
