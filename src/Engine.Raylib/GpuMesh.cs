using EngineMesh = PedalSprint.Engine.Rendering.Mesh;

namespace PedalSprint.Engine.Raylib;

/// <summary>A mesh uploaded to the GPU in one or more parts (see <see cref="MeshPartition"/>), kept in <see cref="EngineMesh.NativeHandle"/>.</summary>
internal sealed unsafe class GpuMesh
{
    public GpuMesh(EngineMesh source, object owner)
    {
        var parts = MeshPartition.Split(source);
        Parts = new GpuMeshPart[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            Parts[i] = new GpuMeshPart(Upload(source, parts[i].Triangles), parts[i].Bounds);
        }
        Owner = owner;
    }

    public GpuMeshPart[] Parts { get; }

    /// <summary>The window's resource set it belongs to; a handle from an earlier window is stale.</summary>
    public object Owner { get; }

    public void Release()
    {
        for (var i = 0; i < Parts.Length; i++)
        {
            if (Parts[i].Mesh.VaoId != 0)
            {
                Raylib_cs.Raylib.UnloadMesh(Parts[i].Mesh);
                Parts[i] = Parts[i] with { Mesh = default };
            }
        }
    }

    private static Raylib_cs.Mesh Upload(EngineMesh source, int[] triangles)
    {
        // a part takes only the vertices its triangles use
        var used = new Dictionary<int, int>();
        var order = new List<int>();
        foreach (var corner in triangles)
        {
            if (!used.ContainsKey(corner))
            {
                used[corner] = order.Count;
                order.Add(corner);
            }
        }
        // raylib indexes with 16 bits; bigger meshes go up unindexed.
        var indexed = order.Count <= ushort.MaxValue;
        var count = indexed ? order.Count : triangles.Length;
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = triangles.Length / 3,
            Vertices = Alloc<float>(count * 3),
            TexCoords = Alloc<float>(count * 2),
            Normals = Alloc<float>(count * 3),
            Colors = source.colors is null ? null : Alloc<byte>(count * 4),
            Indices = indexed ? Alloc<ushort>(triangles.Length) : null,
        };
        for (var i = 0; i < count; i++)
        {
            WriteVertex(source, &mesh, i, indexed ? order[i] : Corner(triangles, i));
        }
        if (indexed)
        {
            for (var i = 0; i < triangles.Length; i++)
            {
                mesh.Indices[i] = (ushort)used[Corner(triangles, i)];
            }
        }
        Raylib_cs.Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    // The engine winds front faces clockwise; OpenGL wants them anticlockwise, so the last two corners swap.
    private static int Corner(int[] triangles, int i) => (i % 3) switch
    {
        1 => triangles[i + 1],
        2 => triangles[i - 1],
        _ => triangles[i],
    };

    private static void WriteVertex(EngineMesh source, Raylib_cs.Mesh* mesh, int slot, int vertex)
    {
        var p = source.vertices[vertex];
        var n = source.normals[vertex];
        var uv = source.uv[vertex];
        mesh->Vertices[slot * 3] = p.X;
        mesh->Vertices[slot * 3 + 1] = p.Y;
        mesh->Vertices[slot * 3 + 2] = p.Z;
        mesh->Normals[slot * 3] = n.X;
        mesh->Normals[slot * 3 + 1] = n.Y;
        mesh->Normals[slot * 3 + 2] = n.Z;
        mesh->TexCoords[slot * 2] = uv.X;
        mesh->TexCoords[slot * 2 + 1] = uv.Y;
        if (source.colors is { } colors)
        {
            var c = colors[vertex];
            mesh->Colors[slot * 4] = c.r;
            mesh->Colors[slot * 4 + 1] = c.g;
            mesh->Colors[slot * 4 + 2] = c.b;
            mesh->Colors[slot * 4 + 3] = c.a;
        }
    }

    // raylib frees mesh buffers with its own allocator, so they come from it too.
    private static T* Alloc<T>(int count) where T : unmanaged => (T*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(T)));
}
