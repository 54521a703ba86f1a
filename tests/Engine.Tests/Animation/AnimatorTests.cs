/*
 * Checks how Animator stores parameters by name and how its triggers are fired, read, consumed and
 * reset.
 */
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Field initialisers run in textual order, so the host's world exists before the GameObject
    /// below is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Animator _animator = new GameObject("rider").AddComponent<Animator>();

    [Fact]
    public void Parameters_read_back_by_name_and_unset_ones_read_as_zero()
    {
        _animator.SetFloat("speed", 36f);
        _animator.SetBool("pedalling", true);

        Assert.Equal((36f, true), (_animator.GetFloat("speed"), _animator.GetBool("pedalling")));
        // "speed" was set as a float only, so reading it as a bool gives false: the two kinds of
        // value do not mix.
        Assert.Equal((0f, false), (_animator.GetFloat("lean"), _animator.GetBool("speed")));
    }

    [Fact]
    public void Trigger_is_announced_and_taken_once_per_firing()
    {
        var announced = new List<string>();
        _animator.TriggerFired += announced.Add;
        _animator.SetTrigger("reached_destination");

        Assert.Equal(["reached_destination"], announced);
        Assert.True(_animator.IsTriggerSet("reached_destination"));
        Assert.True(_animator.ConsumeTrigger("reached_destination"));
        // The first consume cleared the trigger, so a second one finds nothing until it is fired
        // again.
        Assert.False(_animator.ConsumeTrigger("reached_destination"));

        _animator.SetTrigger("show");
        _animator.ResetTrigger("show");
        Assert.False(_animator.ConsumeTrigger("show"));
    }
}
