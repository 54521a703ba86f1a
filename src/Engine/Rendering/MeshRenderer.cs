using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh { get; set; }

    public Material? material { get; set; }

    public bool castShadows { get; set; } = true;

    internal override void OnLiveChanged(bool isLive) => World.Current.Renderables.Set(this, isLive);
}
