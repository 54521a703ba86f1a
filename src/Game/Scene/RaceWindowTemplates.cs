using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>The windows of the race and after it: count-down, HUD and its rows, name panel, reward, leaderboard.</summary>
public static class RaceWindowTemplates
{
    private static readonly Vector2 ButtonSize = new(170f, 50f);

    public static void AddTo(R.SceneUI ui)
    {
        ui.CountDownWindow = new Template("CountDownWindow", BuildCountDown);
        ui.FadeInTextComponent = new Template("FadeInTextComponent", BuildFadeInText);
        ui.GameplayWindow = new Template("GameplayWindow", BuildGameplay);
        ui.RidersNearbyPanelItemMain = new Template("RidersNearbyPanelItemMain", BuildRankedRow);
        ui.PlayerInfoPanel = new Template("PlayerInfoPanel", BuildPlayerInfoPanel);
        ui.RewardWindow = new Template("RewardWindow", BuildReward);
        ui.LeaderboardWindow = new Template("LeaderboardWindow", BuildLeaderboard);
        ui.LeaderboardWindowListItem = new Template("LeaderboardWindowListItem", BuildLeaderboardRow);
    }

    private static GameObject BuildCountDown()
    {
        var root = UiKit.WindowRoot("CountDownWindow", dim: false);
        root.gameObject.AddComponent<CountDownWindowCtrl>();
        return root.gameObject;
    }

    private static GameObject BuildFadeInText()
    {
        var root = UiKit.Element("FadeInTextComponent", null).Place(UiKit.Center, new Vector2(400f, 200f));
        var ctrl = root.gameObject.AddComponent<FadeInTextComponentCtrl>();
        ctrl.Animator = root.gameObject.AddComponent<Animator>();
        ctrl.Text = UiKit.Label("Text", root.transform, "", 120f, UiKit.Center, new Vector2(400f, 200f));
        ctrl.Text.bold = true;
        return root.gameObject;
    }

    private static GameObject BuildGameplay()
    {
        var root = UiKit.WindowRoot("GameplayWindow", dim: false);
        var ctrl = root.gameObject.AddComponent<GameplayWindowCtrl>();
        var bar = UiKit.Panel("Values", root.transform, UiKit.Top, new Vector2(840f, 74f), new Vector2(0f, 10f));
        Text Value(string name, string caption, int column)
        {
            var x = (column - 2.5f) * 135f;
            UiKit.Label(name + "Caption", bar.transform, caption, 15f, UiKit.Top, new Vector2(130f, 22f), new Vector2(x, 6f));
            var value = UiKit.Label(name, bar.transform, "00", 30f, UiKit.Top, new Vector2(130f, 40f), new Vector2(x, 28f));
            value.bold = true;
            return value;
        }
        ctrl.SpeedText = Value("SpeedText", "km/h", 0);
        ctrl.DistanceText = Value("DistanceText", "km", 1);
        ctrl.TimeText = Value("TimeText", "time", 2);
        ctrl.CalorieText = Value("CalorieText", "kcal", 3);
        ctrl.CadenceText = Value("CadenceText", "rpm", 4);
        ctrl.PowerText = Value("PowerText", "watt", 5);

        var panel = UiKit.Element("RidersNearbyPanel", root.transform).Place(UiKit.TopRight, new Vector2(300f, 0f), new Vector2(-16f, 100f));
        var layout = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4f;
        ctrl.RidersNearbyPanel = panel.gameObject;

        ctrl.CloseButton = UiKit.Button("CloseButton", root.transform, "X", UiKit.TopLeft, new Vector2(56f, 56f), new Vector2(16f, 16f), ctrl.OnClickButtonClose).gameObject;
        var music = UiKit.Button("MusicButton", root.transform, "", UiKit.BottomLeft, new Vector2(120f, 50f), new Vector2(16f, -16f), ctrl.ToggleMusicButton);
        ctrl.MusicOnImage = UiKit.Label("MusicOnImage", music.transform, "Music on", 18f, UiKit.Center, new Vector2(120f, 50f)).gameObject;
        ctrl.MusicOffImage = UiKit.Label("MusicOffImage", music.transform, "Music off", 18f, UiKit.Center, new Vector2(120f, 50f)).gameObject;
        var view = UiKit.Button("ChangeViewButton", root.transform, "", UiKit.BottomLeft, new Vector2(150f, 50f), new Vector2(150f, -16f), ctrl.OnClickChangeViewButton);
        string[] faces = ["Behind", "Rider's eye", "Side"];
        ctrl.CameraButtons = new GameObject[faces.Length];
        for (var i = 0; i < faces.Length; i++)
        {
            var face = UiKit.Label("View" + i, view.transform, faces[i], 18f, UiKit.Center, new Vector2(150f, 50f)).gameObject;
            face.SetActive(i == 0);
            ctrl.CameraButtons[i] = face;
        }
        return root.gameObject;
    }

    private static GameObject BuildRankedRow()
    {
        var root = UiKit.Element("RidersNearbyPanelItemMain", null).Place(UiKit.Top, new Vector2(300f, 36f));
        var ctrl = root.gameObject.AddComponent<RidersNearbyPanelItemMainCtrl>();
        ctrl.Panel = root.gameObject.AddComponent<Image>();
        ctrl.Panel.cornerRadius = 6f;
        ctrl.NameText = UiKit.Label("NameText", root.transform, "", 16f, UiKit.TopLeft, new Vector2(120f, 36f), new Vector2(8f, 0f), TextAnchor.MiddleLeft);
        ctrl.SpeedText = UiKit.Label("SpeedText", root.transform, "", 16f, UiKit.TopLeft, new Vector2(60f, 36f), new Vector2(128f, 0f));
        ctrl.DistanceText = UiKit.Label("DistanceText", root.transform, "", 16f, UiKit.TopLeft, new Vector2(50f, 36f), new Vector2(188f, 0f));
        ctrl.TimeText = UiKit.Label("TimeText", root.transform, "", 16f, UiKit.TopLeft, new Vector2(60f, 36f), new Vector2(238f, 0f));
        return root.gameObject;
    }

    private static GameObject BuildPlayerInfoPanel()
    {
        var root = UiKit.Element("PlayerInfoPanel", null).Place(UiKit.Center, new Vector2(200f, 40f));
        var ctrl = root.gameObject.AddComponent<PlayerInfoPanelCtrl>();
        ctrl.Animator = root.gameObject.AddComponent<Animator>();
        ctrl.Flag = UiKit.Picture("Flag", root.transform, UiKit.TopLeft, new Vector2(30f, 20f), new Vector2(0f, 10f), Color.white);
        ctrl.UserName = UiKit.Label("UserName", root.transform, "", 18f, UiKit.TopLeft, new Vector2(160f, 40f), new Vector2(36f, 0f), TextAnchor.MiddleLeft);
        return root.gameObject;
    }

    private static GameObject BuildReward()
    {
        var root = UiKit.WindowRoot("RewardWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<RewardWindowCtrl>();
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(520f, 340f));
        UiKit.Label("Title", box.transform, "Well done!", 32f, UiKit.Top, new Vector2(480f, 50f), new Vector2(0f, 18f)).bold = true;
        UiKit.Label("DistanceCaption", box.transform, "km", 18f, UiKit.Center, new Vector2(200f, 30f), new Vector2(-110f, -20f));
        ctrl.DistanceLabel = UiKit.Label("DistanceLabel", box.transform, "", 40f, UiKit.Center, new Vector2(200f, 60f), new Vector2(-110f, 20f));
        UiKit.Label("TimeCaption", box.transform, "time", 18f, UiKit.Center, new Vector2(200f, 30f), new Vector2(110f, -20f));
        ctrl.TimeLabel = UiKit.Label("TimeLabel", box.transform, "", 40f, UiKit.Center, new Vector2(200f, 60f), new Vector2(110f, 20f));
        UiKit.Button("PlayAgainButton", box.transform, "Play Again", UiKit.BottomLeft, ButtonSize, new Vector2(50f, -24f), ctrl.OnClickButtonPlayAgain);
        UiKit.Button("GoHomeButton", box.transform, "Home", UiKit.BottomRight, ButtonSize, new Vector2(-50f, -24f), ctrl.OnClickButtonGoHome);
        return root.gameObject;
    }

    private static GameObject BuildLeaderboard()
    {
        var root = UiKit.WindowRoot("LeaderboardWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<LeaderboardWindowCtrl>();
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(640f, 560f));
        ctrl.TittleLabel = UiKit.Label("TittleLabel", box.transform, "", 32f, UiKit.Top, new Vector2(600f, 50f), new Vector2(0f, 14f));
        ctrl.TittleLabel.bold = true;
        var viewport = UiKit.Element("Viewport", box.transform).Place(UiKit.Top, new Vector2(600f, 400f), new Vector2(0f, 70f));
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        var content = UiKit.Element("ContentList", viewport.transform).Place(UiKit.Top, new Vector2(0f, 0f));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 0f;
        layout.fitHeight = false;
        scroll.content = content;
        ctrl.ContentList = content;
        var next = UiKit.Button("NextButton", box.transform, "", UiKit.Bottom, ButtonSize, new Vector2(0f, -20f), ctrl.OnClickNextButton);
        ctrl.NextButtonLabel = next.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        UiKit.Button("ExitButton", box.transform, "Exit", UiKit.BottomLeft, ButtonSize, new Vector2(20f, -20f), ctrl.OnClickExitButton);
        ctrl.ShareAsFeedButton = UiKit.Button("ShareAsFeedButton", box.transform, "Share", UiKit.BottomRight, ButtonSize, new Vector2(-20f, -20f), ctrl.OnClickShareAsFeedButton);
        return root.gameObject;
    }

    private static GameObject BuildLeaderboardRow()
    {
        var root = UiKit.Element("LeaderboardWindowListItem", null).Place(UiKit.Top, new Vector2(600f, LeaderboardWindowCtrl.RowHeight));
        var ctrl = root.gameObject.AddComponent<LeaderboardWindowListItemCtrl>();
        UiKit.Panel("Background", root.transform, UiKit.Center, new Vector2(590f, 90f), default, new Color(1f, 1f, 1f, 0.08f));
        ctrl.IndexLabel = UiKit.Label("IndexLabel", root.transform, "", 30f, UiKit.TopLeft, new Vector2(60f, 100f), new Vector2(10f, 0f));
        ctrl.PlayerThumb = UiKit.Picture("PlayerThumb", root.transform, UiKit.TopLeft, new Vector2(70f, 70f), new Vector2(80f, 15f), new Color(0.7f, 0.7f, 0.7f));
        ctrl.PlayerName = UiKit.Label("PlayerName", root.transform, "", 24f, UiKit.TopLeft, new Vector2(250f, 100f), new Vector2(165f, 0f), TextAnchor.MiddleLeft);
        ctrl.TimeLabel = UiKit.Label("TimeLabel", root.transform, "", 24f, UiKit.TopRight, new Vector2(170f, 100f), new Vector2(-10f, 0f), TextAnchor.MiddleRight);
        return root.gameObject;
    }
}
