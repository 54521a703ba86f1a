namespace PedalSprint.Game.Core;

/// <summary>Events relayed to every listener by <c>SceneController.TriggerEvent</c>; only START_GAME is raised.</summary>
public enum GameEvent
{
    START_GAME = 0,
    FINISH_GAME = 1,
}
