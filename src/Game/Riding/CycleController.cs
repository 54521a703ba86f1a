using System.Collections;
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Routines;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>A decorative bicycle: rolls forward, rocks from side to side and goes back to its start after a while.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class CycleController : Behaviour
{
    private const float ResetDepth = 23f;

    public Vector3 _startPosition;
    public bool _isResetting;

    public static CycleController? instance => InstanceOf<CycleController>();

    public void ResetPosition() => StartCoroutine(_ResetPosition());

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

    // hiding the world mid-reset ends the reset routine before it can clear the flag, which would hold the
    // bicycle at its start for good
    protected override void OnDisable() => _isResetting = false;

    protected override void LateUpdate()
    {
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

    private IEnumerator _ResetPosition()
    {
        _isResetting = true;
        yield return new WaitForSeconds(1f);
        _isResetting = false;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var gap = to - from;
        var length = gap.Length();
        return length <= maxStep || length < 1e-6f ? to : from + gap / length * maxStep;
    }
}
#pragma warning restore IDE1006
