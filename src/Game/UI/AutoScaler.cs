using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.UI;

namespace PedalSprint.Game.UI;

/// <summary>Scales the canvas to the screen height against a 640-pixel reference, only when the height changes.</summary>
#pragma warning disable IDE1006 // names shared with the rest of the game
public sealed class AutoScaler : Behaviour
{
    public const float referenceHeight = 640.0f;

    public CanvasScaler CanvasScaler = null!;

    private float _currentHeight;

    protected override void Update()
    {
        float height = Screen.height;
        if (height == _currentHeight)
        {
            return;
        }
        _currentHeight = height;
        CanvasScaler.scaleFactor = height / referenceHeight;
    }
}
#pragma warning restore IDE1006
