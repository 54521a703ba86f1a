using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Merges scenery into one batch per stretch of the route, so a camera's view skips the stretches it cannot see
/// instead of drawing the whole route's trees every frame.
/// </summary>
internal sealed class RouteChunks
{
    /// <summary>Metres of route per batch.</summary>
    public const float Length = 150f;

    private readonly string _name;
    private readonly SortedDictionary<int, MeshBatch> _chunks = new();

    public RouteChunks(string name) => _name = name;

    /// <summary>The builder for a model standing <paramref name="along"/> metres along the route.</summary>
    public MeshBuilder Next(float along, int expectedVertices)
    {
        var index = (int)MathF.Floor(along / Length);
        if (!_chunks.TryGetValue(index, out var batch))
        {
            batch = new MeshBatch($"{_name} {index}");
            _chunks[index] = batch;
        }
        return batch.Next(expectedVertices);
    }

    public List<Mesh> Build()
    {
        var meshes = new List<Mesh>();
        foreach (var batch in _chunks.Values)
        {
            meshes.AddRange(batch.Build());
        }
        return meshes;
    }
}
