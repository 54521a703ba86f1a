/*
 * Checks which way the triangles of generated meshes face. For each group of three indices, the
 * cross product of the edges b - a and c - a gives the facing direction, and a reversed winding
 * flips its sign. That direction is compared with the way out from the centre, with straight up,
 * or with the stored normals, depending on the shape.
 */
using System.Numerics;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Tests.Rendering;

public sealed class MeshesTests
{
    /// <summary>
    /// The test below treats a triangle's centroid as the outward direction, so a shape added here
    /// should be convex with the origin inside it.
    /// </summary>
    public static TheoryData<string, Mesh> ClosedShapes => new()
    {
        { "box", Meshes.Box(2f, 1f, 3f) },
        { "cylinder", Meshes.Cylinder(0.5f, 2f) },
        { "cone", Meshes.Cone(1f, 0.2f, 1.5f) },
        { "sphere", Meshes.Sphere(1f) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_and_agree_with_their_normals(string shape, Mesh mesh)
    {
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (mesh.vertices[t[i]], mesh.vertices[t[i + 1]], mesh.vertices[t[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            // The cross product is as long as twice the triangle's area, so this skips areas below
            // 5e-6, whose direction would be mostly rounding error.
            if (face.LengthSquared() < 1e-10f)
            {
                continue; // the poles of a sphere fold to a point
            }
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape} triangle {i / 3} should face away from the centre");
            Assert.True(Vector3.Dot(face, mesh.normals[t[i]]) > 0f, $"{shape} triangle {i / 3} should agree with its normal");
        }
    }

    [Fact]
    public void Flat_meshes_face_up_and_a_ribbon_follows_its_path()
    {
        // The path runs straight along +Z and then turns diagonally, so the ribbon is also checked
        // across a bend.
        var path = new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 20) };
        foreach (var mesh in new[] { Meshes.Plane(4f, 6f), Meshes.Ribbon(path, 4f, offset: 1f) })
        {
            var t = mesh.triangles;
            for (var i = 0; i < t.Length; i += 3)
            {
                var (a, b, c) = (mesh.vertices[t[i]], mesh.vertices[t[i + 1]], mesh.vertices[t[i + 2]]);
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"{mesh.name} should face up");
            }
        }
        var ribbon = Meshes.Ribbon(path, 4f, offset: 1f);
        // Right of travel along +Z is +X: offset 1 puts the strip between x = -1 and x = 3 at the start.
        Assert.Equal(-1f, ribbon.vertices[0].X, 3);
        // Vertices 0 and 1 are the two edges at the first path point: 1 - 4 / 2 = -1 and 1 + 4 / 2
        // = 3.
        Assert.Equal(3f, ribbon.vertices[1].X, 3);
    }

    [Fact]
    public void Torus_faces_outwards_from_its_tube()
    {
        var mesh = Meshes.Torus(2f, 0.5f);
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (mesh.vertices[t[i]], mesh.vertices[t[i + 1]], mesh.vertices[t[i + 2]]);
            // The centroid cannot serve here: faces on the inner side of the ring point back
            // towards the middle, so the normals are used instead.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.normals[t[i]]) > 0f, "torus should face out of its tube");
        }
    }

    [Fact]
    public void A_mirroring_placement_keeps_faces_outwards()
    {
        var builder = new MeshBuilder();
        // A scale of -1 on one axis mirrors the box and reverses its winding, so the builder has
        // to swap the vertex order to keep the faces outward.
        builder.Add(Meshes.Box(1f, 1f, 1f), new Vector3(5, 0, 0), Quaternion.Identity, new Vector3(-1f, 1f, 1f), new Color32(200, 10, 10));
        var mesh = builder.Build("mirrored");
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (mesh.vertices[t[i]], mesh.vertices[t[i + 1]], mesh.vertices[t[i + 2]]);
            // The box is centred on x = 5, so that centre is subtracted first. Without it, the
            // face at x = 4.5, which points to -X, would give a negative product.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - new Vector3(5, 0, 0)) > 0f);
        }
        Assert.All(mesh.colors!, color => Assert.Equal(new Color32(200, 10, 10), color));
    }
}
