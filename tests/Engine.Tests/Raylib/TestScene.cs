using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.UI;

namespace PedalSprint.Engine.Tests.Raylib;

/// <summary>Small building blocks for window-test scenes.</summary>
public static class TestScene
{
    /// <summary>A canvas drawing into <paramref name="target"/> (or the screen), with a full-size background.</summary>
    public static Canvas Canvas(RenderTexture? target, Color background)
    {
        var obj = new GameObject("Canvas");
        obj.AddComponent<RectTransform>().Stretch();
        var canvas = obj.AddComponent<Canvas>();
        canvas.targetTexture = target;
        Panel(obj.transform, background).rectTransform.Stretch();
        return canvas;
    }

    /// <summary>A plain coloured image under <paramref name="parent"/>.</summary>
    public static Image Panel(Transform parent, Color color, string name = "Panel")
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.color = color;
        return image;
    }

    public static Text Label(Transform parent, string text, float size, Color color)
    {
        var label = new GameObject("Label", parent).AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    /// <summary>An orthographic camera above the origin looking straight down, +Z up the picture and +X to the right.</summary>
    public static Camera Overhead(RenderTexture? target, float halfHeight, Color background)
    {
        var obj = new GameObject("Overhead");
        obj.transform.position = new Vector3(0f, 10f, 0f);
        obj.transform.rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var camera = obj.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = halfHeight;
        camera.backgroundColor = background;
        camera.targetTexture = target;
        return camera;
    }

    /// <summary>An unlit mesh, so its pixels show its colour exactly.</summary>
    public static MeshRenderer Solid(Mesh mesh, Color color, Vector3 position, int layer = 0)
    {
        var obj = new GameObject(mesh.name) { layer = layer };
        obj.transform.position = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = new Material(mesh.name, color) { lit = false };
        return renderer;
    }
}
