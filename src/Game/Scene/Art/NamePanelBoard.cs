using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Floats a rider's name panel over the rider: the panel (a UI tree put under this object) is drawn into a small
/// picture shown on a board that turns to the camera. The panel's "show" and "hide" triggers pop the board up and
/// fold it away.
/// </summary>
public sealed class NamePanelBoard : Behaviour
{
    public const string ShowTrigger = "show";
    public const string HideTrigger = "hide";

    /// <summary>The panel's layout area, in the window layer's reference units.</summary>
    public static readonly Vector2 Area = new(200f, 48f);

    /// <summary>Picture pixels per reference unit: sharp enough seen from just behind the rider.</summary>
    public const float Sharpness = 2f;

    /// <summary>The board's width in metres.</summary>
    public const float Width = 1.2f;

    private const float PopSeconds = 0.25f;

    private static readonly Lazy<Mesh> s_boardMesh = new(() =>
    {
        // one unit wide, as tall as the panel's area; seen from behind its +Z, with the picture's rows
        // bottom first as targets store them
        var b = new MeshBuilder();
        var w = 0.5f;
        var h = 0.5f * Area.Y / Area.X;
        var towards = -Vector3.UnitZ;
        var v0 = b.Vertex(new Vector3(-w, -h, 0f), towards, new Vector2(0f, 1f));
        var v1 = b.Vertex(new Vector3(-w, h, 0f), towards, new Vector2(0f, 0f));
        var v2 = b.Vertex(new Vector3(w, h, 0f), towards, new Vector2(1f, 0f));
        var v3 = b.Vertex(new Vector3(w, -h, 0f), towards, new Vector2(1f, 1f));
        b.Quad(v0, v1, v2, v3);
        return b.Build("name panel board");
    });

    private static Mesh BoardMesh => s_boardMesh.Value;

    private Canvas? _canvas;
    private bool _prepared;
    private int _panelSince;
    private MeshRenderer? _board;
    private Animator? _panelAnimator;
    private bool _wanted;
    private bool _drawn;

    /// <summary>0 folded away … 1 fully up.</summary>
    public float Openness { get; private set; }

    /// <summary>The picture the panel is drawn into.</summary>
    public RenderTexture? Picture { get; private set; }

    protected override void Awake()
    {
        Picture = new RenderTexture((int)(Area.X * Sharpness), (int)(Area.Y * Sharpness)) { bilinear = true };
        _canvas = gameObject.AddComponent<Canvas>();
        _canvas.targetTexture = Picture;
        _canvas.scaleFactor = Sharpness;

        var board = ArtKit.Part(transform, "Board", BoardMesh, new Material("NamePanel", Color.white, Picture) { lit = false }, castShadows: false);
        board.layer = RiderArt.Layer;
        // the canvas scales this object by its sharpness; the board keeps its size in metres
        board.transform.localScale = new Vector3(Width / Sharpness);
        _board = board.GetComponent<MeshRenderer>()!;
        Fold();
    }

    protected override void LateUpdate()
    {
        var animator = PanelAnimator();
        if (animator is null || _board is null)
        {
            return;
        }
        // the frame after the panel came, so the canvas has been laid out once
        if (!_prepared && _panelSince++ > 0)
        {
            // drawn once as soon as the panel is here, and the folded board's mesh readied, so the picture, the
            // text layout and the board are made with the race, not when it first pops up mid-race
            _canvas!.Render();
            Graphics.Backend?.Prepare(BoardMesh);
            _prepared = true;
        }
        if (animator.ConsumeTrigger(ShowTrigger))
        {
            _wanted = true;
            // the panel's texts are final once it is shown
            _drawn = false;
        }
        if (animator.ConsumeTrigger(HideTrigger))
        {
            _wanted = false;
        }
        if (_wanted && !_drawn)
        {
            _canvas!.Render();
            _drawn = true;
        }
        var step = Time.deltaTime / PopSeconds;
        Openness = MathUtil.Clamp01(Openness + (_wanted ? step : -step));
        if (Openness <= 0f)
        {
            Fold();
            return;
        }
        _board.enabled = true;
        // a quick overshoot as it pops up
        var t = Openness;
        var pop = t < 1f ? t * (1f + 0.6f * MathF.Sin(t * MathF.PI)) : 1f;
        _board.transform.localScale = new Vector3(Width / Sharpness * pop);
        if (Viewer() is { } viewer)
        {
            var away = _board.transform.position - viewer.position;
            away.Y = 0f;
            if (away.LengthSquared() > 1e-6f)
            {
                _board.transform.rotation = MathUtil.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
            }
        }
    }

    private void Fold()
    {
        Openness = 0f;
        if (_board is not null)
        {
            _board.enabled = false;
        }
    }

    // the panel is put here when the rider's look is set, after this board wakes
    private Animator? PanelAnimator()
    {
        if (_panelAnimator is { IsDestroying: false })
        {
            return _panelAnimator;
        }
        _panelAnimator = null;
        // by index: this runs every frame until the panel comes, and must not allocate
        for (var i = 0; i < transform.childCount && _panelAnimator is null; i++)
        {
            _panelAnimator = transform.GetChild(i).gameObject.GetComponent<Animator>();
        }
        return _panelAnimator;
    }

    /// <summary>Whichever camera shows the race now: the flat camera, or the local rider's viewer rig.</summary>
    private static Transform? Viewer()
    {
        if (CameraController.instance?.Camera is { } flat && flat.gameObject.activeInHierarchy)
        {
            return flat.transform;
        }
        if (SceneController.instance?.player?.VRPlayer is { activeInHierarchy: true } rig)
        {
            return rig.transform;
        }
        return null;
    }
}
