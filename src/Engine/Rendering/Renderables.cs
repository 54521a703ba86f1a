using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Rendering;

/// <summary>The live cameras, lights and mesh renderers of a world, kept for the window layer.</summary>
public sealed class Renderables
{
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    public IReadOnlyList<MeshRenderer> Meshes => _meshes;

    /// <summary>Live cameras, in the order they draw (lowest depth first).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    internal void Set(MeshRenderer renderer, bool isLive) => _meshes.SetLive(renderer, isLive);

    internal void Set(Light light, bool isLive) => _lights.SetLive(light, isLive);

    internal void Set(Camera camera, bool isLive)
    {
        _cameras.SetLive(camera, isLive);
        SortCameras();
    }

    internal void SortCameras() => _cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
}
