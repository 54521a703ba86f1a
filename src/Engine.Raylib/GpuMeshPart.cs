using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Raylib;

/// <summary>One uploaded part of a mesh and the box round it, in the mesh's own space.</summary>
internal readonly record struct GpuMeshPart(Raylib_cs.Mesh Mesh, Bounds Bounds);
