using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>A decorative bicycle: rolls forward, rocks from side to side and goes back to its start after a while.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class CycleController : Behaviour
{
    private const float ResetDepth = 23f;
    private const float ResetSeconds = 1f;
    // the clock steps in fractions that do not add up to a whole second exactly
    private const float TimeMargin = 1e-4f;

    public Vector3 _startPosition;
    public bool _isResetting;
    private float _resetEndsAt;

    public static CycleController? instance => InstanceOf<CycleController>();

    /// <summary>Heads back to the start for a second of game time.</summary>
    public void ResetPosition()
    {
        // kept by game time rather than a routine: it comes round every few seconds, and a routine is garbage
        if (!_isResetting)
        {
            _resetEndsAt = Time.time + ResetSeconds;
        }
        _isResetting = true;
    }

    protected override void Awake()
    {
        RegisterInstance<CycleController>();
        _startPosition = transform.position;
    }

    protected override void Update()
    {
        if (transform.localPosition.Z > ResetDepth)
        {
            ResetPosition();
        }
        if (_isResetting)
        {
            transform.position = MoveTowards(transform.position, _startPosition, Time.deltaTime * 100f);
        }
    }

    // hiding the world mid-reset ends the reset, as it ends every routine in the world
    protected override void OnDisable() => _isResetting = false;

    protected override void LateUpdate()
    {
        // the reset ends after every first pass of the frame its second is up in, as a waiting routine would
        if (_isResetting && Time.time + TimeMargin >= _resetEndsAt)
        {
            _isResetting = false;
        }
        var acceleration = SceneController.instance?.acceleration ?? 0f;
        if (acceleration == 0f || _isResetting)
        {
            return;
        }
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, p.Z + acceleration / 200f);
        var e = transform.eulerAngles;
        transform.eulerAngles = new Vector3(0.4f * MathF.Sin(10f * Time.time), e.Y, e.Z);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var gap = to - from;
        var length = gap.Length();
        return length <= maxStep || length < 1e-6f ? to : from + gap / length * maxStep;
    }
}
#pragma warning restore IDE1006
