using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Raylib;

/// <summary>Some of a mesh's triangles (corners into its vertices, as the mesh winds them) and the box round them.</summary>
internal readonly record struct MeshPart(int[] Triangles, Bounds Bounds);
