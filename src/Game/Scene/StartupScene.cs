/*
 * Builds the start-up screen in code and registers it with the scene manager under Name. Build
 * puts up a canvas with the backdrop, the game's name, a tagline and a loading bar, then gives the
 * bar to LoadingScreenCtrl. It also creates the AppCommunicator on an object of its own, outside
 * the canvas, and registers it for host messages.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Scenes;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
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
        // C# evaluates the left side first, so AutoScaler is added before CanvasScaler, and its
        // CanvasScaler field is set only after both exist.
        canvasObject.AddComponent<AutoScaler>().CanvasScaler = canvasObject.AddComponent<CanvasScaler>();
        var background = UiKit.Element("Background", canvasObject.transform).Stretch().gameObject.AddComponent<Image>();
        background.texture = UiTextures.MenuBackdrop;
        UiKit.Brand(canvasObject.transform, UiKit.Center, new Vector2(0f, -110f), 52f);
        var tagline = UiKit.Label("Tagline", canvasObject.transform, "Pedal hard. Sprint to the arch.", 20f, UiKit.Center, new Vector2(600f, 30f), new Vector2(0f, -48f));
        tagline.color = UiKit.MutedColor;
        var track = UiKit.Panel("LoadingBarBackground", canvasObject.transform, UiKit.Center, new Vector2(460f, 14f), new Vector2(0f, 6f), new Color(1f, 1f, 1f, 0.12f));
        track.cornerRadius = 7f;
        // The bar starts as wide as its track, 460 units, and is anchored to the track's top left;
        // change both widths together.
        var bar = UiKit.Panel("LoadingBar", track.transform, UiKit.TopLeft, new Vector2(460f, 14f), default, UiKit.ButtonColor);
        bar.cornerRadius = 7f;
        UiKit.Caption("Loading", canvasObject.transform, "LOADING", UiKit.Center, new Vector2(300f, 20f), new Vector2(0f, 32f));
        var loading = canvasObject.AddComponent<LoadingScreenCtrl>();
        loading.LoadingBar = bar.GetComponent<RectTransform>()!;
        // the host app sends its settings right after start, while this scene is still up
        var communicator = new GameObject(MainScene.AppCommunicatorName).AddComponent<AppCommunicator>();
        // The dispatcher gets the same name as the object carries, so the two must stay equal.
        HostMessageDispatcher.instance.Register(MainScene.AppCommunicatorName, communicator);
    }
}
