using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh { get; set; }

    public Material? material { get; set; }

    public bool castShadows { get; set; } = true;

    /// <summary>Not drawn once the sphere round its bounds lies wholly farther than this from the eye, metres (scenery far off in the haze).</summary>
    public float drawDistance { get; set; } = float.PositiveInfinity;

    internal override void OnLiveChanged(bool isLive) => World.Current.Renderables.Set(this, isLive);
}
