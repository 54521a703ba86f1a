using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;

namespace PedalSprint.Game.Scene.Art;

/// <summary>The scene's decorative rider: pedalling as fast as the object it sits on rolls forward.</summary>
public static class DecorativeBicycleArt
{
    /// <summary>Builds a rider in the Male1 kit under <paramref name="parent"/> (the decorative bicycle object).</summary>
    public static PedallingAnimation Build(Transform parent)
    {
        var animator = parent.gameObject.GetComponent<Animator>() ?? parent.gameObject.AddComponent<Animator>();
        var rider = RiderArt.Build(parent, RiderModel.Male, JerseyArt.CreateMaterial(JerseyArt.Male1));
        RiderArt.BuildShadow(rider.transform).transform.localPosition = new System.Numerics.Vector3(0f, 0.05f, 0f);
        parent.gameObject.AddComponent<SpeedFromMotion>().Animator = animator;
        return rider;
    }
}
