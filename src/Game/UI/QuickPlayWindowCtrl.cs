/*
 * Keeps one difficulty value in step in three places: the highlighted option, the stored
 * preference and the SceneController. Opening the window replays the stored value through the same
 * setter that a click uses, so all three agree from the start. The play, challenge and back
 * buttons each trigger the next step and then close this window.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;

namespace PedalSprint.Game.UI;

/// <summary>The difficulty (kept as a stored preference) and the quick race against computer riders.</summary>
public sealed class QuickPlayWindowCtrl : WindowCtrl
{
    public const string DifficultyKey = "difficulty_level";

    /// <summary>Index = difficulty value.</summary>
    public GameObject[] DifficultyOptionSelections = [];

    public void OnClickDifficultyOption(int optionId) => SetDifficultyLevel(optionId);

    public void SetDifficultyLevel(int difficultyLevel)
    {
        // The loop visits every option so that the old highlight goes off as the new one comes on:
        // for level 2, options 0 and 1 are switched off and 2 on.
        for (var i = 0; i < DifficultyOptionSelections.Length; i++)
        {
            DifficultyOptionSelections[i].SetActive(i == difficultyLevel);
        }
        PlayerPrefs.SetInt(DifficultyKey, difficultyLevel);
        SceneController.instance?.SetDifficultyLevel((Difficulty)difficultyLevel);
    }

    public void OnClickQuickPlayButton()
    {
        SceneController.instance?.StartQuickPlay();
        Close();
    }

    public void OnClickChallengeButton()
    {
        UIController.instance?.ShowChallengeRequestWindow();
        Close();
    }

    public override void OnClickBackButton()
    {
        UIController.instance?.ShowJerseySelectionWindow();
        Close();
    }

    protected override void Awake()
    {
        if (SceneController.instance is not null)
        {
            // With nothing stored yet the level is 0, and the setter writes that 0 back as the
            // preference.
            SetDifficultyLevel(PlayerPrefs.GetInt(DifficultyKey, 0));
        }
    }
}
