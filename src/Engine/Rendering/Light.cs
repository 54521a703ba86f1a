using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Rendering;

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    public bool shadows { get; set; } = true;

    internal override void OnLiveChanged(bool isLive) => World.Current.Renderables.Set(this, isLive);
}
