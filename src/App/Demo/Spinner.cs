using System.Numerics;
using PedalSprint.Engine.Core;

namespace PedalSprint.App.Demo;

/// <summary>Turns its object about the vertical axis, like a turntable.</summary>
public sealed class Spinner : Behaviour
{
    private Quaternion _rest = Quaternion.Identity;
    private float _angle;

    /// <summary>Degrees a second.</summary>
    public float speed { get; set; } = 90f;

    protected override void Start() => _rest = transform.localRotation;

    protected override void Update()
    {
        _angle = (_angle + speed * Time.deltaTime) % 360f;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad) * _rest;
    }
}
