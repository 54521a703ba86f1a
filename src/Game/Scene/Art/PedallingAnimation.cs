using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Game.Scene.Art;

/// <summary>
/// Turns a rider's wheels and cranks from the animator's "speed" (km/h), keeps the feet on the pedals, and raises
/// both arms for a few seconds when the animator's "reached_destination" trigger fires.
/// </summary>
public sealed class PedallingAnimation : Behaviour
{
    public const string SpeedParameter = "speed";
    public const string FinishTrigger = "reached_destination";

    /// <summary>Wheel turns per crank turn: 30 km/h spins the cranks at about 84 a minute.</summary>
    public const float GearRatio = 2.8f;

    private const float RaiseSeconds = 0.6f;
    private const float HoldSeconds = 2.8f;

    private Transform? _frontWheel;
    private Transform? _rearWheel;
    private Transform? _crank;
    private readonly Transform?[] _thighs = new Transform?[2];
    private readonly Transform?[] _shins = new Transform?[2];
    private Mesh[] _poses = [];
    private float _gestureClock = -1f;

    /// <summary>The animator whose parameters drive this rider: the model container's.</summary>
    public Animator? Animator { get; private set; }

    /// <summary>The jersey-textured body; the rider's material goes here.</summary>
    public MeshRenderer? BodyRenderer { get; private set; }

    /// <summary>Crank rotation in radians, 0 … 2π, forward.</summary>
    public float CrankAngle { get; private set; }

    /// <summary>Wheel rotation in radians, 0 … 2π, forward.</summary>
    public float WheelAngle { get; private set; }

    /// <summary>How far the arms are raised: 0 on the bars, 1 overhead.</summary>
    public float Gesture { get; private set; }

    internal void Setup(Animator animator, MeshRenderer body, Mesh[] poses, Transform frontWheel, Transform rearWheel, Transform crank, Transform[] thighs, Transform[] shins)
    {
        Animator = animator;
        BodyRenderer = body;
        _poses = poses;
        _frontWheel = frontWheel;
        _rearWheel = rearWheel;
        _crank = crank;
        thighs.CopyTo(_thighs, 0);
        shins.CopyTo(_shins, 0);
        Pose();
    }

    protected override void Update()
    {
        if (Animator is null)
        {
            return;
        }
        var dt = Time.deltaTime;
        var metresPerSecond = MathF.Max(0f, Animator.GetFloat(SpeedParameter)) / 3.6f;
        var wheelTurn = metresPerSecond / BicycleMeshes.WheelRadius * dt;
        WheelAngle = Wrap(WheelAngle + wheelTurn);
        CrankAngle = Wrap(CrankAngle + wheelTurn / GearRatio);
        if (Animator.ConsumeTrigger(FinishTrigger))
        {
            _gestureClock = 0f;
        }
        if (_gestureClock >= 0f)
        {
            _gestureClock += dt;
            Gesture = GestureAt(_gestureClock);
            if (_gestureClock >= RaiseSeconds * 2f + HoldSeconds)
            {
                _gestureClock = -1f;
                Gesture = 0f;
            }
        }
        Pose();
    }

    private void Pose()
    {
        var wheel = Quaternion.CreateFromAxisAngle(Vector3.UnitX, WheelAngle);
        _frontWheel!.localRotation = wheel;
        _rearWheel!.localRotation = wheel;
        _crank!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CrankAngle);
        for (var i = 0; i < 2; i++)
        {
            // right foot on the crank arm that points down at rest, left on the one opposite
            var side = i == 0 ? 1f : -1f;
            var c = CrankAngle + (i == 0 ? 0f : MathF.PI);
            var pedal = BicycleMeshes.BottomBracket + new Vector3(
                side * BicycleMeshes.PedalOffset,
                -BicycleMeshes.CrankLength * MathF.Cos(c),
                -BicycleMeshes.CrankLength * MathF.Sin(c));
            var ankle = pedal + RiderMeshes.AnkleAbovePedal;
            var hip = new Vector3(RiderMeshes.Hip.X * side, RiderMeshes.Hip.Y, RiderMeshes.Hip.Z);
            var knee = LegSolver.Joint(hip, ankle, RiderMeshes.ThighLength, RiderMeshes.ShinLength, new Vector3(side * 0.1f, 0.25f, 1f));
            _thighs[i]!.localPosition = hip;
            _thighs[i]!.localRotation = MathUtil.LookRotation(knee - hip, new Vector3(0f, 1f, 1f));
            _shins[i]!.localPosition = knee;
            _shins[i]!.localRotation = MathUtil.LookRotation(ankle - knee, Vector3.UnitZ);
        }
        if (_poses.Length > 0 && BodyRenderer is not null)
        {
            BodyRenderer.mesh = _poses[(int)MathF.Round(Gesture * (_poses.Length - 1))];
        }
    }

    private static float GestureAt(float t)
    {
        if (t < RaiseSeconds)
        {
            return t / RaiseSeconds;
        }
        if (t < RaiseSeconds + HoldSeconds)
        {
            return 1f;
        }
        return MathF.Max(0f, 1f - (t - RaiseSeconds - HoldSeconds) / RaiseSeconds);
    }

    private static float Wrap(float radians) => radians % MathF.Tau;
}
