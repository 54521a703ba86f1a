using Camera = PedalSprint.Engine.Rendering.Camera;

namespace PedalSprint.Engine.Raylib;

/// <summary>What one camera handed OpenGL in a frame: draw calls and triangles.</summary>
public readonly record struct CameraDrawStats(Camera Camera, int DrawCalls, long Triangles);
