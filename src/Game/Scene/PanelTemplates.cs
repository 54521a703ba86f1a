/*
 * Builds the four shared windows in code and registers them on the scene's UI registry. AddTo
 * wraps each Build method in a Template, and each builder works in the same order: a root, its
 * controller component on that root, then the children, whose labels and buttons are handed to the
 * controller's fields. The controller has to exist before the buttons, because they take its
 * methods as click handlers.
 */
using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>The shared panels: please-wait, notification, message and exit windows.</summary>
public static class PanelTemplates
{
    /// <summary>
    /// Shared by OK, Resume and Exit. Two of them plus the 50-unit insets take 480 of the exit
    /// dialog's 520 units, leaving a gap of 40.
    /// </summary>
    private static readonly Vector2 DialogButton = new(190f, 54f);

    /// <summary>
    /// The builders are passed as methods, not called here, so Template decides when a panel is
    /// built. Each template name repeats the name its builder gives the root.
    /// </summary>
    public static void AddTo(R.SceneUI ui)
    {
        ui.PleaseWaitPanel = new Template("PleaseWaitPanel", BuildPleaseWait);
        ui.NotificationPanel = new Template("NotificationPanel", BuildNotification);
        ui.MessageWindow = new Template("MessageWindow", BuildMessage);
        ui.ExitWindow = new Template("ExitWindow", BuildExit);
    }

    private static GameObject BuildPleaseWait()
    {
        var root = UiKit.WindowRoot("PleaseWaitPanel", dim: true);
        var ctrl = root.gameObject.AddComponent<PleaseWaitPanelCtrl>();
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(440f, 150f));
        var dots = UiKit.Element("Dots", box.transform).Place(UiKit.Top, new Vector2(80f, 16f), new Vector2(0f, 30f));
        var pulse = dots.gameObject.AddComponent<PulsingDots>();
        // PulsingDots.Update reads the colour of every slot, so the loop below must leave none
        // null. The array's length also sets the rhythm: with three dots each lights 0.4 s after
        // the one before.
        pulse.Dots = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // Offsets come out as -24, 0 and 24, which centres the row and leaves 10 units between
            // the 14-unit dots.
            var dot = UiKit.Picture("Dot" + i, dots.transform, UiKit.Center, new Vector2(14f, 14f), new Vector2((i - 1) * 24f, 0f), UiKit.ButtonColor);
            dot.texture = UiTextures.Disc;
            pulse.Dots[i] = dot;
        }
        ctrl.MessageText = UiKit.Label("MessageText", box.transform, "Please wait...", 24f, UiKit.Top, new Vector2(400f, 70f), new Vector2(0f, 58f));
        return root.gameObject;
    }

    private static GameObject BuildNotification()
    {
        // low in the middle, clear of the values, the ranked list, the map and the practice rounds
        var size = new Vector2(420f, 60f);
        var root = UiKit.Element("NotificationPanel", null).Place(UiKit.Bottom, size, new Vector2(0f, -84f));
        var ctrl = root.gameObject.AddComponent<NotificationPanelCtrl>();
        ctrl.Animator = root.gameObject.AddComponent<Animator>();
        var fade = root.gameObject.AddComponent<UiFade>();
        // The controller and the fade must hold the same Animator, or the fade would follow one
        // the controller has no hold of.
        fade.Animator = ctrl.Animator;
        fade.Duration = 0.3f;
        fade.Slide = 16f;
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, size);
        UiKit.Panel("Accent", box.transform, UiKit.Left, new Vector2(6f, 36f), new Vector2(14f, 0f), UiKit.ButtonColor).cornerRadius = 3f;
        // Shifted 8 right to clear the accent bar: the text spans 33 to 403 of the 420 units, and
        // the bar ends at 20.
        ctrl.MessageText = UiKit.Label("MessageText", box.transform, "", UiKit.BodySize, UiKit.Center, new Vector2(370f, 52f), new Vector2(8f, 0f));
        return root.gameObject;
    }

    private static GameObject BuildMessage()
    {
        var root = UiKit.WindowRoot("MessageWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<MessageWindowCtrl>();
        var box = UiKit.Dialog(root.transform, new Vector2(500f, 250f), "");
        ctrl.Message = UiKit.Label("Message", box.transform, "", 24f, UiKit.Top, new Vector2(440f, 130f), new Vector2(0f, 24f));
        var ok = UiKit.Button("OKButton", box.transform, "OK", UiKit.Bottom, DialogButton, new Vector2(0f, -26f), ctrl.OnClickButtonOK);
        // One button fills both roles, so the default choice and the back action both end in
        // OnClickButtonOK.
        ctrl.DefaultButtons = [ok];
        ctrl.BackButton = ok;
        return root.gameObject;
    }

    private static GameObject BuildExit()
    {
        var root = UiKit.WindowRoot("ExitWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<ExitWindowCtrl>();
        var box = UiKit.Dialog(root.transform, new Vector2(520f, 270f), "Paused");
        ctrl.MessageLabel = UiKit.Label("MessageLabel", box.transform, "", 24f, UiKit.Top, new Vector2(460f, 80f), new Vector2(0f, 90f));
        // the keys take the way back into the game, never the way out of it
        var resume = UiKit.Button("ResumeButton", box.transform, "Resume", UiKit.BottomLeft, DialogButton, new Vector2(50f, -28f), ctrl.OnClickButtonResume);
        ctrl.DefaultButtons = [resume];
        ctrl.BackButton = resume;
        UiKit.SecondaryButton("ExitButton", box.transform, "Exit", UiKit.BottomRight, DialogButton, new Vector2(-50f, -28f), ctrl.OnClickButtonExit);
        return root.gameObject;
    }
}
