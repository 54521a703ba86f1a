using System.Numerics;
using PedalSprint.Engine.Animation;
using PedalSprint.Engine.Core;
using PedalSprint.Game.Core;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>The shared panels: please-wait, notification, message and exit windows.</summary>
public static class PanelTemplates
{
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
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(420f, 140f));
        ctrl.MessageText = UiKit.Label("MessageText", box.transform, "Please wait...", 26f, UiKit.Center, new Vector2(380f, 100f));
        return root.gameObject;
    }

    private static GameObject BuildNotification()
    {
        var root = UiKit.Element("NotificationPanel", null).Place(UiKit.Top, new Vector2(520f, 70f), new Vector2(0f, 24f));
        var ctrl = root.gameObject.AddComponent<NotificationPanelCtrl>();
        ctrl.Animator = root.gameObject.AddComponent<Animator>();
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(520f, 70f));
        ctrl.MessageText = UiKit.Label("MessageText", box.transform, "", 22f, UiKit.Center, new Vector2(490f, 60f));
        return root.gameObject;
    }

    private static GameObject BuildMessage()
    {
        var root = UiKit.WindowRoot("MessageWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<MessageWindowCtrl>();
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(480f, 240f));
        ctrl.Message = UiKit.Label("Message", box.transform, "", 24f, UiKit.Top, new Vector2(440f, 140f), new Vector2(0f, 20f));
        UiKit.Button("OKButton", box.transform, "OK", UiKit.Bottom, new Vector2(160f, 50f), new Vector2(0f, -24f), ctrl.OnClickButtonOK);
        return root.gameObject;
    }

    private static GameObject BuildExit()
    {
        var root = UiKit.WindowRoot("ExitWindow", dim: true);
        var ctrl = root.gameObject.AddComponent<ExitWindowCtrl>();
        var box = UiKit.Panel("Box", root.transform, UiKit.Center, new Vector2(500f, 240f));
        ctrl.MessageLabel = UiKit.Label("MessageLabel", box.transform, "", 24f, UiKit.Top, new Vector2(460f, 120f), new Vector2(0f, 20f));
        UiKit.Button("ResumeButton", box.transform, "Resume", UiKit.BottomLeft, new Vector2(180f, 50f), new Vector2(40f, -24f), ctrl.OnClickButtonResume);
        UiKit.Button("ExitButton", box.transform, "Exit", UiKit.BottomRight, new Vector2(180f, 50f), new Vector2(-40f, -24f), ctrl.OnClickButtonExit);
        return root.gameObject;
    }
}
