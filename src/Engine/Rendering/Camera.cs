using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Rendering;

/// <summary>A view of the world: perspective or overhead (orthographic), to the screen or to a target.</summary>
public sealed class Camera : Behaviour
{
    private float _depth;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 1000f;

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get; set; } = 50f;

    public Color backgroundColor { get; set; } = new(0.5f, 0.7f, 0.9f);

    /// <summary>Clear to <see cref="backgroundColor"/> (or the sky) first; false draws over what is there.</summary>
    public bool clear { get; set; } = true;

    /// <summary>Draw the sky gradient of <see cref="RenderSettings"/> instead of a flat background.</summary>
    public bool drawSky { get; set; } = true;

    /// <summary>Draws into this target instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Which object layers this camera sees (bit n = layer n).</summary>
    public int cullingMask { get; set; } = ~0;

    /// <summary>Part of the window, 0 … 1 from the top-left: x, y, width, height.</summary>
    public Vector4 rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>This camera is a stereo rig: with a viewer device enabled it draws once per eye.</summary>
    public bool stereo { get; set; }

    /// <summary>Distance between the eyes of a stereo rig, metres.</summary>
    public float stereoSeparation { get; set; } = 0.064f;

    /// <summary>Lower depths draw first.</summary>
    public float depth
    {
        get => _depth;
        set
        {
            _depth = value;
            if (live)
            {
                World.Current.Renderables.SortCameras();
            }
        }
    }

    /// <summary>Draws this camera now, into its target (used for pictures made on demand).</summary>
    public void Render() => Graphics.Backend?.RenderCamera(this);

    internal override void OnLiveChanged(bool isLive) => World.Current.Renderables.Set(this, isLive);
}
