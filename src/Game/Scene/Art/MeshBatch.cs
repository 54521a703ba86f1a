using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Merges many small models into as few meshes as possible, starting a new mesh before one would pass the
/// 16-bit index range the window layer draws with.
/// </summary>
internal sealed class MeshBatch
{
    public const int MaxVertices = 60_000;

    private readonly string _name;
    private readonly List<MeshBuilder> _done = new();
    private MeshBuilder _current = new();

    public MeshBatch(string name) => _name = name;

    /// <summary>The builder to add the next model to, which must stay under <paramref name="expectedVertices"/> more.</summary>
    public MeshBuilder Next(int expectedVertices)
    {
        if (_current.VertexCount > 0 && _current.VertexCount + expectedVertices > MaxVertices)
        {
            _done.Add(_current);
            _current = new MeshBuilder();
        }
        return _current;
    }

    public List<Mesh> Build()
    {
        var meshes = new List<Mesh>();
        foreach (var b in _done)
        {
            meshes.Add(b.Build($"{_name} {meshes.Count}"));
        }
        if (_current.VertexCount > 0)
        {
            meshes.Add(_current.Build($"{_name} {meshes.Count}"));
        }
        return meshes;
    }
}
