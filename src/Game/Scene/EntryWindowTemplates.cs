using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>The windows from sign-in to the race start: login, race mode, VR, jersey, quick play, welcome, headset.</summary>
public static class EntryWindowTemplates
{
    private const int MaleJerseys = 5;
    private const int FemaleJerseys = 3;
    private const float JerseySpacing = 90f;

    private static readonly Vector2 WindowSize = new(600f, 420f);
    private static readonly Vector2 WideButton = new(240f, 56f);
    private static readonly Vector2 BackButton = new(110f, 44f);

    public static void AddTo(R.SceneUI ui, R.Jersey jerseys)
    {
        ui.LoginWindow = new Template("LoginWindow", BuildLogin);
        ui.RaceModeSelectionWindow = new Template("RaceModeSelectionWindow", BuildRaceMode);
        ui.VRSelectionWindow = new Template("VRSelectionWindow", BuildVRSelection);
        ui.JerseySelectionWindow = new Template("JerseySelectionWindow", () => BuildJerseySelection(jerseys));
        ui.QuickPlayWindow = new Template("QuickPlayWindow", BuildQuickPlay);
        ui.LobbyWindow = new Template("LobbyWindow", BuildLobby);
        ui.WelcomeWindow = new Template("WelcomeWindow", BuildWelcome);
        ui.HeadsetWindow = new Template("HeadsetWindow", BuildHeadset);
    }

    private static (RectTransform Root, Image Box) Frame(string name, string title)
    {
        var root = UiKit.WindowRoot(name, dim: true);
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, WindowSize);
        UiKit.Label("Title", box.transform, title, 30f, UiKit.Top, new Vector2(560f, 50f), new Vector2(0f, 18f)).bold = true;
        return (root, box);
    }

    private static void AddBack(Transform box, WindowCtrl window) =>
        UiKit.Button("BackButton", box, "Back", UiKit.BottomLeft, BackButton, new Vector2(20f, -20f), window.OnClickBackButton);

    private static GameObject BuildLogin()
    {
        var (root, box) = Frame("LoginWindow", "PedalSprint");
        var ctrl = root.gameObject.AddComponent<LoginWindowCtrl>();
        ctrl.SigningInText = UiKit.Label("SigningInText", box.transform, "Signing in...", 22f, UiKit.Bottom, new Vector2(300f, 40f), new Vector2(0f, -20f)).gameObject;
        ctrl.WelcomeText = UiKit.Label("WelcomeText", box.transform, "", 28f, UiKit.Center, new Vector2(540f, 80f));

        var input = UiKit.Element("InputContainer", box.transform).Place(UiKit.Center, new Vector2(560f, 300f), new Vector2(0f, 30f));
        ctrl.InputContainer = input.gameObject;
        ctrl.NameInputField = UiKit.Input("NameInputField", input.transform, "Your name or user id", UiKit.Top, new Vector2(380f, 54f), new Vector2(0f, 30f));
        var selector = UiKit.Button("GenderSelector", input.transform, "", UiKit.Center, new Vector2(200f, 50f), new Vector2(0f, -10f), ctrl.OnClickGenderSelector);
        ctrl.GenderSelectorAnimator = selector.gameObject.AddComponent<Animator>();
        ctrl.GenderLabel = selector.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        UiKit.Button("EnterButton", input.transform, "Enter", UiKit.Bottom, WideButton, new Vector2(0f, -50f), ctrl.OnClickEnterButton);
        ctrl.HintText = UiKit.Label("HintText", input.transform, "", 18f, UiKit.Bottom, new Vector2(540f, 30f), new Vector2(0f, -10f));
        ctrl.HintText.color = new Color(1f, 0.8f, 0.4f);
        return root.gameObject;
    }

    private static GameObject BuildRaceMode()
    {
        var (root, box) = Frame("RaceModeSelectionWindow", "Choose your ride");
        var ctrl = root.gameObject.AddComponent<RaceModeSelectionWindowCtrl>();
        UiKit.Button("PracticeButton", box.transform, "Practice", UiKit.Center, WideButton, new Vector2(0f, -40f), ctrl.OnClickPracticeButton);
        UiKit.Button("SprintButton", box.transform, "Sprint", UiKit.Center, WideButton, new Vector2(0f, 40f), ctrl.OnClickSprintButton);
        AddBack(box.transform, ctrl);
        return root.gameObject;
    }

    private static GameObject BuildLobby()
    {
        var (root, box) = Frame("LobbyWindow", "Lobby");
        var ctrl = root.gameObject.AddComponent<LobbyWindowCtrl>();
        UiKit.Button("ChallengeFriendsButton", box.transform, "Challenge friends", UiKit.Center, WideButton, new Vector2(0f, -40f), ctrl.OnClickChallengeFriendsButton);
        UiKit.Button("StartGameButton", box.transform, "Start", UiKit.Center, WideButton, new Vector2(0f, 40f), ctrl.OnClickStartGameButton);
        return root.gameObject;
    }

    private static GameObject BuildVRSelection()
    {
        var (root, box) = Frame("VRSelectionWindow", "How do you want to ride?");
        var ctrl = root.gameObject.AddComponent<VRSelectionWindowCtrl>();
        UiKit.Button("VRButton", box.transform, "VR viewer", UiKit.Center, WideButton, new Vector2(0f, -40f), ctrl.OnClickVRButton);
        UiKit.Button("OtherButton", box.transform, "Flat screen", UiKit.Center, WideButton, new Vector2(0f, 40f), ctrl.OnClickOtherButton);
        return root.gameObject;
    }

    private static GameObject BuildJerseySelection(R.Jersey jerseys)
    {
        var (root, box) = Frame("JerseySelectionWindow", "Pick your jersey");
        var ctrl = root.gameObject.AddComponent<JerseySelectionWindowCtrl>();
        var size = new Vector2(76f, 96f);
        var positions = new RectTransform[MaleJerseys];
        var male = UiKit.Element("JerseyMaleSet", box.transform).Place(UiKit.Center, new Vector2(560f, 120f));
        var female = UiKit.Element("JerseyFemaleSet", box.transform).Place(UiKit.Center, new Vector2(560f, 120f));
        for (var n = 1; n <= MaleJerseys; n++)
        {
            var jersey = n;
            var offset = new Vector2((n - 3) * JerseySpacing, 0f);
            var button = UiKit.Button("Jersey" + n, male.transform, "", UiKit.Center, size, offset, () => ctrl.OnSelectJersey(jersey));
            ShowJersey(button, jerseys.Pick(UserInfo.Gender.MALE, n));
            positions[n - 1] = button.GetComponent<RectTransform>()!;
            if (n <= FemaleJerseys)
            {
                var femaleButton = UiKit.Button("Jersey" + n, female.transform, "", UiKit.Center, size, offset, () => ctrl.OnSelectJersey(jersey));
                ShowJersey(femaleButton, jerseys.Pick(UserInfo.Gender.FEMALE, n));
            }
        }
        ctrl.JerseyMaleSet = male.gameObject;
        ctrl.JerseyFemaleSet = female.gameObject;
        ctrl.JerseyItemsPositions = positions;
        var selection = UiKit.Panel("Selection", box.transform, UiKit.Center, new Vector2(84f, 8f), new Vector2(-2f * JerseySpacing, 64f), UiKit.ButtonColor);
        ctrl.Selection = selection.GetComponent<RectTransform>()!;
        AddBack(box.transform, ctrl);
        return root.gameObject;
    }

    private static void ShowJersey(Button button, Texture2D jersey)
    {
        var image = button.GetComponent<Image>()!;
        image.texture = jersey;
        image.color = Color.white;
        button.normalColor = Color.white;
    }

    private static GameObject BuildQuickPlay()
    {
        var (root, box) = Frame("QuickPlayWindow", "Quick race");
        var ctrl = root.gameObject.AddComponent<QuickPlayWindowCtrl>();
        string[] names = ["Beginner", "Intermediate", "Expert"];
        var marks = new GameObject[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var option = i;
            var button = UiKit.Button("DifficultyOption" + i, box.transform, names[i], UiKit.Center, new Vector2(170f, 50f),
                new Vector2((i - 1) * 185f, -50f), () => ctrl.OnClickDifficultyOption(option));
            marks[i] = UiKit.Panel("Selected", button.transform, UiKit.Bottom, new Vector2(150f, 6f), new Vector2(0f, 10f), Color.white).gameObject;
        }
        ctrl.DifficultyOptionSelections = marks;
        UiKit.Button("QuickPlayButton", box.transform, "Quick Play", UiKit.Center, WideButton, new Vector2(-130f, 60f), ctrl.OnClickQuickPlayButton);
        UiKit.Button("ChallengeButton", box.transform, "Challenge", UiKit.Center, WideButton, new Vector2(130f, 60f), ctrl.OnClickChallengeButton);
        AddBack(box.transform, ctrl);
        return root.gameObject;
    }

    private static GameObject BuildWelcome()
    {
        var (root, box) = Frame("WelcomeWindow", "Welcome");
        var ctrl = root.gameObject.AddComponent<WelcomeWindowCtrl>();
        ctrl.UserName = UiKit.Label("UserName", box.transform, "", 34f, UiKit.Center, new Vector2(540f, 80f));
        UiKit.Label("Hint", box.transform, "Get ready to ride!", 22f, UiKit.Center, new Vector2(540f, 40f), new Vector2(0f, 70f));
        return root.gameObject;
    }

    private static GameObject BuildHeadset()
    {
        var (root, box) = Frame("HeadsetWindow", "Put on your viewer");
        root.gameObject.AddComponent<HeadsetWindowCtrl>();
        UiKit.Label("Hint", box.transform, "Slide the phone into the viewer and put it on.", 22f, UiKit.Center, new Vector2(540f, 80f));
        return root.gameObject;
    }
}
