using PedalSprint.Engine.Rendering;
using Raylib_cs;
using EngineMesh = PedalSprint.Engine.Rendering.Mesh;
using EngineTexture2D = PedalSprint.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace PedalSprint.Engine.Raylib;

/// <summary>
/// The GPU copies of the game's meshes, pictures and off-screen targets, made on first use and kept in each
/// object's NativeHandle; a picture goes up again after its next Apply.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<PictureHandle> _pictures = new();
    private readonly List<TargetHandle> _targets = new();

    public GpuMesh Mesh(EngineMesh mesh)
    {
        if (mesh.NativeHandle is GpuMesh known && known.Owner == this)
        {
            return known;
        }
        var gpu = new GpuMesh(mesh, this);
        mesh.NativeHandle = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    /// <summary>The GPU texture for a picture or a target; flipped is true for targets (stored bottom row first).</summary>
    public RlTexture Texture(Texture texture, out bool flipped)
    {
        switch (texture)
        {
            case RenderTexture target:
                flipped = true;
                return Target(target).Texture;
            case EngineTexture2D picture:
                flipped = false;
                return Picture(picture);
            default:
                flipped = false;
                return default;
        }
    }

    public RenderTexture2D Target(RenderTexture target)
    {
        if (target.NativeHandle is TargetHandle known && known.Owner == this)
        {
            return known.Target;
        }
        var handle = new TargetHandle(Raylib_cs.Raylib.LoadRenderTexture(target.width, target.height), this);
        Raylib_cs.Raylib.SetTextureFilter(handle.Target.Texture, target.bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        // A fresh target reads as transparent rather than whatever the GPU had there.
        Raylib_cs.Raylib.BeginTextureMode(handle.Target);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib_cs.Raylib.EndTextureMode();
        target.NativeHandle = handle;
        _targets.Add(handle);
        return handle.Target;
    }

    private RlTexture Picture(EngineTexture2D picture)
    {
        if (picture.NativeHandle is PictureHandle known && known.Owner == this)
        {
            if (known.Version != picture.version)
            {
                Refresh(known, picture);
            }
            return known.Texture;
        }
        var handle = new PictureHandle(this);
        Refresh(handle, picture);
        picture.NativeHandle = handle;
        _pictures.Add(handle);
        return handle.Texture;
    }

    private static void Refresh(PictureHandle handle, EngineTexture2D picture)
    {
        fixed (Color32* pixels = picture.Pixels)
        {
            if (handle.Texture.Id != 0 && handle.Texture.Width == picture.width && handle.Texture.Height == picture.height)
            {
                Raylib_cs.Raylib.UpdateTexture(handle.Texture, pixels);
            }
            else
            {
                if (handle.Texture.Id != 0)
                {
                    Raylib_cs.Raylib.UnloadTexture(handle.Texture);
                }
                var image = new Image
                {
                    Data = pixels,
                    Width = picture.width,
                    Height = picture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                handle.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
        }
        if (picture.mipmaps)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref handle.Texture);
        }
        // With mipmaps, raylib's bilinear filter takes the nearest level; blending two levels (trilinear) cost a
        // software rasteriser a sixth of the race view's processor time, spent on the far ground and road.
        var filter = picture.bilinear ? TextureFilter.Bilinear : TextureFilter.Point;
        Raylib_cs.Raylib.SetTextureFilter(handle.Texture, filter);
        handle.Version = picture.version;
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            mesh.Release();
        }
        foreach (var picture in _pictures)
        {
            Raylib_cs.Raylib.UnloadTexture(picture.Texture);
        }
        foreach (var target in _targets)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target.Target);
        }
        _meshes.Clear();
        _pictures.Clear();
        _targets.Clear();
    }

    private sealed class PictureHandle(object owner)
    {
        public object Owner { get; } = owner;

        public RlTexture Texture;
        public int Version = -1;
    }

    private sealed record TargetHandle(RenderTexture2D Target, object Owner);
}
