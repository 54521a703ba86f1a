using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Scenes;
using PedalSprint.Engine.UI;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Scene;

/// <summary>The start-up scene: a loading bar while the main scene loads.</summary>
public static class StartupScene
{
    public const string Name = "Startup";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<AutoScaler>().CanvasScaler = canvasObject.AddComponent<CanvasScaler>();
        var background = UiKit.Element("Background", canvasObject.transform).Stretch().gameObject.AddComponent<Image>();
        background.color = new Color(0.08f, 0.09f, 0.11f);
        UiKit.Label("Title", canvasObject.transform, "PedalSprint", 48f, UiKit.Center, new Vector2(600f, 80f), new Vector2(0f, -60f)).bold = true;
        var track = UiKit.Panel("LoadingBarBackground", canvasObject.transform, UiKit.Center, new Vector2(500f, 20f), new Vector2(0f, 40f), new Color(1f, 1f, 1f, 0.15f));
        var bar = UiKit.Panel("LoadingBar", track.transform, UiKit.TopLeft, new Vector2(500f, 20f), default, UiKit.ButtonColor);
        var loading = canvasObject.AddComponent<LoadingScreenCtrl>();
        loading.LoadingBar = bar.GetComponent<RectTransform>()!;
    }
}
