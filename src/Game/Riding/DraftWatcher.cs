using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.Riding;

/// <summary>Each frame of a race, how much the local rider is sheltered by the riders ahead, into the speed input's <c>draft</c>.</summary>
public sealed class DraftWatcher : Behaviour
{
    protected override void Update()
    {
        if (SpeedSensorReceiver.instance is not { } input)
        {
            return;
        }
        var scene = SceneController.instance;
        var draft = 0f;
        if (scene?.player is { IsDestroyed: false, _gameFinished: false } me)
        {
            foreach (var other in scene.opponentPlayers.Values)
            {
                // a ghost is an earlier ride shown, not air pushed aside
                if (other is { IsDestroyed: false, ghostRide: null })
                {
                    draft = MathF.Max(draft, Draft.Reduction(other.distance - me.distance, other.currentAlignPosition - me.currentAlignPosition));
                }
            }
        }
        input.draft = draft;
    }
}
