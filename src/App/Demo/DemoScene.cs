/*
 * Builds the demo world in code, from camera, light and meshes to the heads-up display, and
 * returns the component that takes host messages. Build places the solid objects through Solid and
 * Tree, then BuildHud adds the canvas and the receiver that Build passes back. The road's shape
 * and texture are computed here too, so neither is read from a file.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.App.Demo;

/// <summary>
/// A small lit scene that shows the window layer at work: a road through a meadow with trees, a few shapes, a
/// spinning wheel, a title and a button that answers a click.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color ButtonColor = new(0.95f, 0.45f, 0.12f);
    public static readonly Color ClickedColor = new(0.16f, 0.72f, 0.36f);

    /// <summary>Builds the scene into the active scene and returns its host-message receiver.</summary>
    public static DemoReceiver Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.012f;

        var cameraObject = new GameObject("Main Camera");
        cameraObject.transform.position = new Vector3(0f, 2.6f, -7.5f);
        // The view direction is target minus position, so moving the camera keeps it aimed at the
        // point (0, 0.9, 3).
        cameraObject.transform.rotation = MathUtil.LookRotation(new Vector3(0f, 0.9f, 3f) - cameraObject.transform.position, Vector3.UnitY);
        cameraObject.AddComponent<Camera>().fieldOfView = 55f;

        var sun = new GameObject("Sun");
        sun.transform.rotation = MathUtil.LookRotation(new Vector3(-0.5f, -1f, 0.7f), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 0.85f;

        Solid("Ground", Meshes.Plane(120f, 260f), new Color(0.36f, 0.62f, 0.3f), new Vector3(0f, 0f, 100f));
        // Raised a centimetre above the ground plane, since two surfaces at the same height would
        // flicker through each other.
        var road = Solid("Road", Meshes.Ribbon(RoadPath(), 6f), Color.white, new Vector3(0f, 0.01f, 0f));
        road.material!.mainTexture = RoadTexture();
        road.material.textureScale = new Vector2(1f, 0.25f);

        // Positions give an object's centre, so one that rests on the ground is placed at half its
        // height: 0.6 for this 1.2 high crate.
        Solid("Crate", Meshes.Box(new Vector3(1.2f, 1.2f, 1.2f)), new Color(0.85f, 0.2f, 0.18f), new Vector3(-2.3f, 0.6f, 2f))
            .transform.localEulerAngles = new Vector3(0f, 25f, 0f);
        Solid("Ball", Meshes.Sphere(0.75f), new Color(0.2f, 0.45f, 0.95f), new Vector3(2.4f, 0.75f, 3f));
        var wheel = Solid("Wheel", Meshes.Torus(0.9f, 0.16f), new Color(0.98f, 0.82f, 0.2f), new Vector3(0f, 1.3f, 4.5f));
        // The tilt is set before the Spinner is added because its Start takes the rotation it
        // finds as the rest pose; 60 degrees a second is one turn in six seconds.
        wheel.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        wheel.gameObject.AddComponent<Spinner>().speed = 60f;
        Solid("Pillar", Meshes.Cylinder(0.35f, 3f), new Color(0.92f, 0.92f, 0.95f), new Vector3(-4.5f, 1.5f, 9f));
        // Thirteen passes plant two trees each, z running from 6 to 114. The side flips each pass:
        // z = 6 puts trees at x = 9 and, four metres on, x = -9; z = 15 puts them at x = -10 and x
        // = 9.
        for (var z = 6f; z < 120f; z += 9f)
        {
            var side = (int)(z / 9f) % 2 == 0 ? 1f : -1f;
            Tree(new Vector3(side * (7f + z % 4f), 0f, z));
            Tree(new Vector3(-side * (9f + z % 3f), 0f, z + 4f));
        }

        return BuildHud();
    }

    private static DemoReceiver BuildHud()
    {
        var canvasObject = new GameObject("HUD");
        canvasObject.AddComponent<RectTransform>().Stretch();
        canvasObject.AddComponent<Canvas>();

        var panel = Element("TitlePanel", canvasObject.transform).Place(Vector2.Zero, new Vector2(460f, 132f), new Vector2(24f, 24f));
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.color = new Color(0.05f, 0.08f, 0.12f, 0.55f);
        panelImage.cornerRadius = 18f;
        panelImage.raycastTarget = false;

        var title = Label("Title", panel.transform, "PedalSprint", 58f, bold: true);
        title.rectTransform.Stretch(24f, 12f, 16f, 60f);
        title.alignment = TextAnchor.MiddleLeft;
        var subtitle = Label("Subtitle", panel.transform, "Ride <color=#FFD34D>hard</color>, ride <color=#7CFC8A>fast</color>", 26f, bold: false);
        subtitle.rectTransform.Stretch(26f, 76f, 16f, 14f);
        subtitle.alignment = TextAnchor.MiddleLeft;

        var buttonRect = Element("StartButton", canvasObject.transform).Place(new Vector2(0.5f, 1f), new Vector2(320f, 84f), new Vector2(0f, -40f));
        var buttonImage = buttonRect.gameObject.AddComponent<Image>();
        buttonImage.color = ButtonColor;
        buttonImage.cornerRadius = 24f;
        buttonImage.outlineWidth = 3f;
        buttonImage.outlineColor = new Color(1f, 1f, 1f, 0.9f);
        var button = buttonRect.gameObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        var buttonLabel = Label("Label", buttonRect.transform, "Start riding", 34f, bold: true);
        buttonLabel.rectTransform.Stretch();

        // The listener captures this counter, so it starts at zero with each build of the HUD: the
        // first click shows Ready!, the second Ready! ×2.
        var clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            buttonImage.color = ClickedColor;
            buttonLabel.text = clicks == 1 ? "Ready!" : $"Ready! ×{clicks}";
        });

        var receiver = canvasObject.AddComponent<DemoReceiver>();
        receiver.title = title;
        return receiver;
    }

    /// <summary>
    /// Each call makes its own Material, so a caller may change the returned renderer's, as the
    /// road does, without touching other objects.
    /// </summary>
    private static MeshRenderer Solid(string name, Mesh mesh, Color color, Vector3 position)
    {
        var obj = new GameObject(name);
        obj.transform.position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = new Material(name, color);
        return renderer;
    }

    private static void Tree(Vector3 foot)
    {
        Solid("Trunk", Meshes.Cylinder(0.22f, 1.6f, 10), new Color(0.45f, 0.3f, 0.18f), foot + new Vector3(0f, 0.8f, 0f));
        // The crown's underside is at 2.3 - 1.1 = 1.2, below the trunk's top at 1.6, so no gap
        // shows.
        Solid("Crown", Meshes.Sphere(1.1f, 14, 10), new Color(0.16f, 0.45f, 0.2f), foot + new Vector3(0f, 2.3f, 0f));
    }

    private static List<Vector3> RoadPath()
    {
        var path = new List<Vector3>();
        // 117 points two metres apart, swaying up to about 4 to either side: x is 0 at z = 0 and
        // close to 4 near z = 78. The path begins behind the camera, which stands at z = -7.5.
        for (var z = -12f; z <= 220f; z += 2f)
        {
            path.Add(new Vector3(MathF.Sin(z * 0.02f) * 4f, 0f, z));
        }
        return path;
    }

    /// <summary>Asphalt with a dashed centre line; it repeats every four metres along the road.</summary>
    private static Texture2D RoadTexture()
    {
        var texture = new Texture2D(64, 64) { name = "Road" };
        var asphalt = new Color32(70, 72, 78);
        var paint = new Color32(240, 240, 232);
        var edge = new Color32(210, 210, 200);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Four of 64 columns over half the rows: on the six metre wide road that is a line
                // about 0.4 wide, two metres painted and two bare.
                var dash = x >= 30 && x < 34 && y < 32;
                var border = x < 2 || x >= 62;
                texture.SetPixel(x, y, dash ? paint : border ? edge : asphalt);
            }
        }
        texture.Apply();
        return texture;
    }

    private static RectTransform Element(string name, Transform parent) => new GameObject(name, parent).AddComponent<RectTransform>();

    private static Text Label(string name, Transform parent, string text, float size, bool bold)
    {
        var label = new GameObject(name, parent).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.bold = bold;
        label.color = Color.white;
        return label;
    }
}
