/*
 * SetDifficultyLevel turns the chosen level into minimum and maximum NPC speeds.
 */
namespace PedalSprint.Game.Core;

public enum Difficulty
{
    BEGINNER = 0,
    INTERMEDIATE = 1,
    EXPERT = 2,
}
