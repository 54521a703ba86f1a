/*
 * SceneController.raceMode holds the choice; until set, it reads PRACTICE, the zero value.
 */
namespace PedalSprint.Game.Core;

public enum RaceMode
{
    PRACTICE = 0,
    SPRINT = 1,
}
