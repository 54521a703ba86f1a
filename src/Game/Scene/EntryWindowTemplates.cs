/*
 * Builds the menu windows as object trees in code and hands their builder methods to the scene UI
 * as templates. A builder makes a root, attaches the window's controller to it, and then creates
 * the controls. The controller has to come first because buttons bind to its methods and its
 * fields receive the parts it works with. Welcome and headset make their own dimmed root; the
 * other windows start from Frame. Offsets are measured from the named anchor with y growing
 * downward, so things anchored at the bottom take a negative y to move up into the box.
 */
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
    /// <summary>
    /// Bounds the loop in BuildJerseySelection. The literal 3 in that loop's offset is the middle
    /// of 1 to 5, so a different count needs a different middle or the row goes off centre.
    /// </summary>
    private const int MaleJerseys = 5;
    /// <summary>
    /// Must not exceed MaleJerseys: the female buttons are made inside the loop over the male ones,
    /// so any number above that would get no button.
    /// </summary>
    private const int FemaleJerseys = 3;
    /// <summary>
    /// Measured from centre to centre: buttons 100 wide leave a gap of 12.
    /// </summary>
    private const float JerseySpacing = 112f;

    private static readonly Vector2 WindowSize = new(640f, 440f);
    private static readonly Vector2 WideButton = new(240f, 56f);
    private static readonly Vector2 BackButton = new(120f, 48f);
    /// <summary>
    /// Two of these side by side at x = -142 and 142 leave 24 units between them and 48 to either
    /// edge of the 640-wide box.
    /// </summary>
    private static readonly Vector2 ChoiceSize = new(260f, 150f);

    /// <summary>
    /// Passes builder methods, not finished windows. The jersey window needs a lambda because its
    /// builder takes an argument; the lambda keeps the jersey set given here, so the caller must
    /// have created the set first, as MainScene.Fill does. Each template name repeats the name its
    /// builder gives the root.
    /// </summary>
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

    /// <summary>
    /// Returns both ends a builder needs: the root, which carries the controller and is what the
    /// builder returns, and the box, which parents the visible controls. An empty subtitle creates
    /// no label at all, rather than an empty one.
    /// </summary>
    private static (RectTransform Root, Image Box) Frame(string name, string title, string subtitle = "")
    {
        var root = UiKit.MenuRoot(name);
        var box = UiKit.Dialog(root.transform, WindowSize, title);
        if (subtitle.Length > 0)
        {
            var line = UiKit.Label("Subtitle", box.transform, subtitle, 17f, UiKit.Top, new Vector2(WindowSize.X - 80f, 30f), new Vector2(0f, 84f));
            line.color = UiKit.MutedColor;
        }
        return (root, box);
    }

    // Escape presses it too
    private static void AddBack(Transform box, WindowCtrl window) =>
        window.BackButton = UiKit.SecondaryButton("BackButton", box, "Back", UiKit.BottomLeft, BackButton, new Vector2(24f, -24f), window.OnClickBackButton);

    /// <summary>
    /// Lays out the parts for every stage of signing in at once: the form, the progress text, the
    /// greeting, and the error with its Retry button. They share the same box, and the controller
    /// gets a reference to each so that it can tell the stages apart on screen.
    /// </summary>
    private static GameObject BuildLogin()
    {
        var (root, box) = Frame("LoginWindow", "Ready to ride?", "");
        var ctrl = root.gameObject.AddComponent<LoginWindowCtrl>();
        ctrl.SigningInText = UiKit.Label("SigningInText", box.transform, "Signing in...", 20f, UiKit.Bottom, new Vector2(300f, 40f), new Vector2(0f, -24f)).gameObject;
        // a little above the middle, so a failed sign-in's reason and Retry fit under it without a gap over it
        ctrl.WelcomeText = UiKit.Label("WelcomeText", box.transform, "", 34f, UiKit.Center, new Vector2(580f, 90f), new Vector2(0f, -30f));
        ctrl.WelcomeText.bold = true;

        // Groups the whole form under one object, so one reference covers the captions, name
        // field, gender switch, Enter and hint. The error text and Retry are children of the box
        // instead, so they don't depend on the form being shown. From 96 down, 330 high, it ends
        // at 426 of the box's 440.
        var input = UiKit.Element("InputContainer", box.transform).Place(UiKit.Top, new Vector2(560f, 330f), new Vector2(0f, 96f));
        ctrl.InputContainer = input.gameObject;
        UiKit.Caption("NameCaption", input.transform, "YOUR NAME", UiKit.Top, new Vector2(420f, 20f), new Vector2(0f, 0f), TextAnchor.MiddleLeft);
        ctrl.NameInputField = UiKit.Input("NameInputField", input.transform, "Your name or user id", UiKit.Top, new Vector2(420f, 56f), new Vector2(0f, 24f));
        UiKit.Caption("GenderCaption", input.transform, "RIDER", UiKit.Top, new Vector2(420f, 20f), new Vector2(0f, 96f), TextAnchor.MiddleLeft);
        // The animator comes back through an out argument written straight into the controller,
        // which compiles only while GenderSelectorAnimator is a field and not a property.
        ctrl.GenderLabel = GenderSelector(input.transform, ctrl, out ctrl.GenderSelectorAnimator);
        var enter = UiKit.Button("EnterButton", input.transform, "Enter", UiKit.Top, WideButton, new Vector2(0f, 196f), ctrl.OnClickEnterButton);
        ctrl.HintText = UiKit.Label("HintText", input.transform, "", 17f, UiKit.Top, new Vector2(540f, 28f), new Vector2(0f, 262f));
        ctrl.HintText.color = new Color(1f, 0.78f, 0.45f);

        // what went wrong with a sign-in, in a rider's words, and the way on
        ctrl.ErrorText = UiKit.Label("ErrorText", box.transform, "", 19f, UiKit.Center, new Vector2(520f, 60f), new Vector2(0f, 26f));
        ctrl.ErrorText.color = new Color(1f, 0.78f, 0.45f);
        var retry = UiKit.Button("RetryButton", box.transform, "Retry", UiKit.Center, WideButton, new Vector2(0f, 100f), ctrl.OnClickRetryButton);
        ctrl.RetryButton = retry.gameObject;
        // Enter belongs to the form and Retry to a failed sign-in, so both are listed; the other
        // windows that set this list name a single button.
        ctrl.DefaultButtons = [enter, retry];
        return root.gameObject;
    }

    /// <summary>A two-way switch: a knob carrying the chosen label slides to the side the animator's "IsMale" names.</summary>
    private static Text GenderSelector(Transform parent, LoginWindowCtrl ctrl, out Animator animator)
    {
        var size = new Vector2(420f, 52f);
        var selector = UiKit.SecondaryButton("GenderSelector", parent, "", UiKit.Top, size, new Vector2(0f, 120f), ctrl.OnClickGenderSelector);
        var image = selector.GetComponent<Image>()!;
        image.color = new Color(0.12f, 0.15f, 0.21f);
        image.outlineWidth = 1.5f;
        image.outlineColor = UiKit.OutlineColor;
        // Size of one side of the switch, used for both fixed labels and the knob. For 420 by 52
        // it is 202 by 42, which leaves a 5-unit rim above and below the knob.
        var half = new Vector2(size.X * 0.5f - 8f, size.Y - 10f);
        var male = UiKit.Label("MaleSide", selector.transform, "Male", UiKit.BodySize, UiKit.Left, half, new Vector2(4f, 0f));
        male.color = UiKit.MutedColor;
        var female = UiKit.Label("FemaleSide", selector.transform, "Female", UiKit.BodySize, UiKit.Right, half, new Vector2(-4f, 0f));
        female.color = UiKit.MutedColor;
        // Created after the two side labels so that it is drawn over the one it covers, leaving
        // only the other side's muted word visible. It ignores the pointer so that a click on it
        // still reaches the selector button beneath.
        var knob = UiKit.Panel("Knob", selector.transform, UiKit.Center, half, default, UiKit.ButtonColor);
        knob.cornerRadius = 9f;
        knob.raycastTarget = false;
        var label = UiKit.Label("GenderLabel", knob.transform, "Male", UiKit.BodySize, UiKit.Center, half);
        label.color = UiKit.ButtonTextColor;
        label.bold = true;
        animator = selector.gameObject.AddComponent<Animator>();
        var slide = selector.gameObject.AddComponent<UiToggleSlide>();
        slide.Animator = animator;
        slide.Parameter = "IsMale";
        slide.Knob = knob.rectTransform;
        // A quarter of the width is the centre of one half, and the 2 pulls the knob inward. With
        // a width of 420 the centres are -103 and 103, so the 202-wide knob covers -204 to -2 or 2
        // to 204, 6 units inside the edge.
        slide.WhenTrue = new Vector2(-size.X * 0.25f + 2f, 0f);
        slide.WhenFalse = new Vector2(size.X * 0.25f - 2f, 0f);
        // Starts the knob on the male side, in step with the "Male" text its label is created
        // with; changing one without the other would show a mismatch at first.
        knob.rectTransform.anchoredPosition = slide.WhenTrue;
        return label;
    }

    private static GameObject BuildRaceMode()
    {
        var (root, box) = Frame("RaceModeSelectionWindow", "Choose your ride", "How do you want to ride today?");
        var ctrl = root.gameObject.AddComponent<RaceModeSelectionWindowCtrl>();
        // The accented choice is also the default button, here and in the lobby and VR windows;
        // keep the two together, since the accent shows the rider which choice is the default.
        ctrl.DefaultButtons = [UiKit.Choice("SprintButton", box.transform, "Sprint", "Race to the finish arch against computer riders or friends", UiKit.Center,
            ChoiceSize, new Vector2(-142f, 10f), ctrl.OnClickSprintButton, accent: true)];
        UiKit.Choice("PracticeButton", box.transform, "Practice", "Ride timed laps on a closed track", UiKit.Center,
            ChoiceSize, new Vector2(142f, 10f), ctrl.OnClickPracticeButton);
        AddBack(box.transform, ctrl);
        UiKit.SecondaryButton("SensorsButton", box.transform, "Sensors", UiKit.BottomRight, BackButton, new Vector2(-24f, -24f), ctrl.OnClickSensorsButton);
        // The x of -156 is the Sensors button's 24 margin and 120 width plus a gap of 12, so it
        // has to follow any change to BackButton's width.
        UiKit.SecondaryButton("MyRidesButton", box.transform, "My rides", UiKit.BottomRight, new Vector2(140f, 48f), new Vector2(-156f, -24f), ctrl.OnClickMyRidesButton);
        return root.gameObject;
    }

    /// <summary>
    /// Same two-tile layout as the race mode window, but without AddBack, so this builder adds no
    /// Back button.
    /// </summary>
    private static GameObject BuildLobby()
    {
        var (root, box) = Frame("LobbyWindow", "Lobby", "Race friends in a room of up to five riders");
        var ctrl = root.gameObject.AddComponent<LobbyWindowCtrl>();
        ctrl.DefaultButtons = [UiKit.Choice("StartGameButton", box.transform, "Start", "Ride now against the computer riders", UiKit.Center,
            ChoiceSize, new Vector2(-142f, 10f), ctrl.OnClickStartGameButton, accent: true)];
        UiKit.Choice("ChallengeFriendsButton", box.transform, "Friends", "Challenge friends to race in your room", UiKit.Center,
            ChoiceSize, new Vector2(142f, 10f), ctrl.OnClickChallengeFriendsButton);
        return root.gameObject;
    }

    private static GameObject BuildVRSelection()
    {
        var (root, box) = Frame("VRSelectionWindow", "How do you want to see it?", "A phone viewer puts you on the road; the flat screen works anywhere");
        var ctrl = root.gameObject.AddComponent<VRSelectionWindowCtrl>();
        UiKit.Choice("VRButton", box.transform, "VR viewer", "Side by side, for a phone headset", UiKit.Center,
            ChoiceSize, new Vector2(-142f, 10f), ctrl.OnClickVRButton);
        // The default is the right-hand tile here, not the left as in the race mode and lobby
        // windows.
        ctrl.DefaultButtons = [UiKit.Choice("OtherButton", box.transform, "Flat screen", "The classic view on your screen", UiKit.Center,
            ChoiceSize, new Vector2(142f, 10f), ctrl.OnClickOtherButton, accent: true)];
        AddBack(box.transform, ctrl);
        return root.gameObject;
    }

    private static GameObject BuildJerseySelection(R.Jersey jerseys)
    {
        var (root, box) = Frame("JerseySelectionWindow", "Pick your jersey", "Your team colours for the race");
        var ctrl = root.gameObject.AddComponent<JerseySelectionWindowCtrl>();
        var size = new Vector2(100f, 120f);
        // Filled from the male buttons only, with jersey n at index n - 1. Female buttons use the
        // same offsets in a set of the same size and place, so these positions hold for both sets.
        var positions = new RectTransform[MaleJerseys];
        var male = UiKit.Element("JerseyMaleSet", box.transform).Place(UiKit.Center, new Vector2(600f, 140f), new Vector2(0f, 10f));
        var female = UiKit.Element("JerseyFemaleSet", box.transform).Place(UiKit.Center, new Vector2(600f, 140f), new Vector2(0f, 10f));
        for (var n = 1; n <= MaleJerseys; n++)
        {
            // A copy for the click handlers. Lambdas capture the loop variable itself, so without
            // it every button would report 6, the value n has when the loop ends.
            var jersey = n;
            var offset = new Vector2((n - 3) * JerseySpacing, 0f);
            var button = JerseyButton(male.transform, n, offset, jerseys.Pick(UserInfo.Gender.MALE, n), () => ctrl.OnSelectJersey(jersey));
            positions[n - 1] = button.GetComponent<RectTransform>()!;
            if (n <= FemaleJerseys)
            {
                JerseyButton(female.transform, n, offset, jerseys.Pick(UserInfo.Gender.FEMALE, n), () => ctrl.OnSelectJersey(jersey));
            }
        }
        // three kits leave the right of the row free: a word on them fills it
        var note = UiKit.Card("FemaleNote", female.transform, UiKit.Center, new Vector2(2f * JerseySpacing - 8f, 120f), new Vector2(1.5f * JerseySpacing, 0f));
        var noteText = UiKit.Label("Note", note.transform, "Red, green or blue: ride in your colour", 17f, UiKit.Center, new Vector2(2f * JerseySpacing - 36f, 100f));
        noteText.color = UiKit.MutedColor;
        ctrl.JerseyMaleSet = male.gameObject;
        ctrl.JerseyFemaleSet = female.gameObject;
        ctrl.JerseyItemsPositions = positions;
        // A bar under the first jersey: x is -224, the offset for n = 1, and y is the row's 10
        // plus half a button, 60, plus 14, giving 84. It is a child of the box, not of a set, yet
        // x values agree because both sets are centred at x = 0.
        var selection = UiKit.Panel("Selection", box.transform, UiKit.Center, new Vector2(size.X - 10f, 6f), new Vector2(-2f * JerseySpacing, 10f + size.Y * 0.5f + 14f),
            UiKit.ButtonColor);
        selection.cornerRadius = 3f;
        ctrl.Selection = selection.GetComponent<RectTransform>()!;
        AddBack(box.transform, ctrl);
        return root.gameObject;
    }

    /// <summary>
    /// Makes one numbered tile. The name comes from the controller's own JerseyButtonName, so both
    /// sides agree on it, and the same number has the same name in either set. The 100 by 120 size
    /// is repeated as size in BuildJerseySelection, which places the selection bar by it; change
    /// both together.
    /// </summary>
    private static Button JerseyButton(Transform set, int number, Vector2 offset, Texture2D jersey, Action onClick)
    {
        var button = UiKit.SecondaryButton(JerseySelectionWindowCtrl.JerseyButtonName(number), set, "", UiKit.Center, new Vector2(100f, 120f), offset, onClick);
        var image = button.GetComponent<Image>()!;
        image.color = new Color(0.16f, 0.2f, 0.28f);
        image.outlineWidth = 1.5f;
        image.outlineColor = UiKit.OutlineColor;
        var picture = UiKit.Picture("Picture", button.transform, UiKit.Top, new Vector2(84f, 84f), new Vector2(0f, 8f), Color.white);
        picture.texture = UiTextures.JerseyPreview(jersey);
        picture.raycastTarget = false;
        UiKit.Caption("Number", button.transform, "#" + number, UiKit.Bottom, new Vector2(90f, 22f), new Vector2(0f, -6f));
        return button;
    }

    private static GameObject BuildQuickPlay()
    {
        var (root, box) = Frame("QuickPlayWindow", "Quick race", "Pick how fast the computer riders go");
        var ctrl = root.gameObject.AddComponent<QuickPlayWindowCtrl>();
        (string Name, string Detail)[] options = [("Beginner", "An easy pace"), ("Intermediate", "A real race"), ("Expert", "Hold on tight")];
        var marks = new GameObject[options.Length];
        var size = new Vector2(176f, 96f);
        for (var i = 0; i < options.Length; i++)
        {
            // Copied for the handler, which would otherwise see 3 for every option once the loop
            // is over. The same index selects the option's entry in marks.
            var option = i;
            var button = UiKit.Choice("DifficultyOption" + i, box.transform, options[i].Name, options[i].Detail, UiKit.Center, size,
                new Vector2((i - 1) * 190f, -36f), () => ctrl.OnClickDifficultyOption(option));
            // Relies on UiKit.Choice making the name label its first child; with another order
            // this would resize the wrong text or fail on a missing component.
            button.transform.GetChild(0).gameObject.GetComponent<Text>()!.fontSize = 21f;
            // A see-through overlay the size of the tile, so the option's text stays readable
            // beneath the tint. It must ignore the pointer, or it would take the clicks meant for
            // the tile it covers.
            var mark = UiKit.Panel("Selected", button.transform, UiKit.Center, size, default, new Color(1f, 0.54f, 0.12f, 0.16f));
            mark.cornerRadius = UiKit.ButtonRadius;
            mark.outlineWidth = 3f;
            mark.outlineColor = UiKit.ButtonColor;
            mark.raycastTarget = false;
            marks[i] = mark.gameObject;
        }
        ctrl.DifficultyOptionSelections = marks;
        ctrl.DefaultButtons = [UiKit.Button("QuickPlayButton", box.transform, "Quick Play", UiKit.Center, WideButton, new Vector2(-130f, 86f), ctrl.OnClickQuickPlayButton)];
        UiKit.SecondaryButton("ChallengeButton", box.transform, "Challenge", UiKit.Center, WideButton, new Vector2(130f, 86f), ctrl.OnClickChallengeButton);
        AddBack(box.transform, ctrl);
        return root.gameObject;
    }

    private static GameObject BuildWelcome()
    {
        var root = UiKit.WindowRoot("WelcomeWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<WelcomeWindowCtrl>();
        var box = UiKit.Dialog(root.transform, new Vector2(560f, 260f), "");
        UiKit.Caption("Greeting", box.transform, "WELCOME TO THE START", UiKit.Top, new Vector2(500f, 24f), new Vector2(0f, 36f));
        // Created empty, since the name isn't known while building; the controller holds the label
        // to fill it in.
        ctrl.UserName = UiKit.Strong("UserName", box.transform, "", 44f, UiKit.Center, new Vector2(520f, 70f), new Vector2(0f, -10f));
        UiKit.Panel("Rule", box.transform, UiKit.Center, new Vector2(56f, 4f), new Vector2(0f, 34f), UiKit.ButtonColor).cornerRadius = 2f;
        var hint = UiKit.Label("Hint", box.transform, "Get ready to ride!", UiKit.BodySize, UiKit.Bottom, new Vector2(500f, 40f), new Vector2(0f, -40f));
        hint.color = UiKit.MutedColor;
        return root.gameObject;
    }

    private static GameObject BuildHeadset()
    {
        var root = UiKit.WindowRoot("HeadsetWindow", dim: true);
        root.gameObject.AddComponent<HeadsetWindowCtrl>();
        var box = UiKit.Dialog(root.transform, new Vector2(580f, 340f), "Put on your viewer");
        Viewer(box.transform, new Vector2(0f, 6f));
        var hint = UiKit.Label("Hint", box.transform, "Slide the phone into the viewer and put it on.", 20f, UiKit.Bottom, new Vector2(520f, 60f), new Vector2(0f, -30f));
        hint.color = UiKit.MutedColor;
        return root.gameObject;
    }

    /// <summary>A phone viewer drawn from rounded shapes: the shell, two lenses and the nose cut.</summary>
    private static void Viewer(Transform parent, Vector2 offset)
    {
        var shell = UiKit.Panel("Viewer", parent, UiKit.Center, new Vector2(200f, 100f), offset, new Color(0.85f, 0.87f, 0.92f));
        shell.cornerRadius = 30f;
        // Runs twice, for -1 and 1, putting the lenses at x = -46 and 46. At 54 wide their inner
        // edges are at 19 from the middle, just clear of the 34-wide nose.
        for (var side = -1; side <= 1; side += 2)
        {
            var lens = UiKit.Picture("Lens", shell.transform, UiKit.Center, new Vector2(54f, 54f), new Vector2(side * 46f, -6f), new Color(0.1f, 0.13f, 0.2f));
            lens.texture = UiTextures.Disc;
        }
        // Uses the panel colour and hangs 8 units below the shell's lower edge, so it looks like a
        // notch cut out of the shell rather than a part on top of it.
        var nose = UiKit.Panel("Nose", shell.transform, UiKit.Bottom, new Vector2(34f, 26f), new Vector2(0f, 8f), UiKit.PanelColor);
        nose.cornerRadius = 12f;
        UiKit.Panel("Strap", shell.transform, UiKit.Top, new Vector2(120f, 8f), new Vector2(0f, -10f), UiKit.ButtonColor).cornerRadius = 4f;
    }
}
