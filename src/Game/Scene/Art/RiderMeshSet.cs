using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>The shared meshes of one rider model: body poses from riding to arms up, the limbs and the frame.</summary>
internal sealed record RiderMeshSet(Mesh[] Poses, Mesh Thigh, Mesh Shin, Mesh Frame, RiderLook Look);
