using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Raylib;
using PedalSprint.Engine.Rendering;

namespace PedalSprint.Engine.Tests.Raylib;

/// <summary>One window for all window tests (raylib keeps one per process); each test builds its own scene in it.</summary>
public sealed class WindowFixture : IDisposable
{
    private int _scenes;

    public WindowFixture()
    {
        if (WindowSkip.Reason is null)
        {
            Host = new RaylibHost(new RaylibHostOptions { Audio = false, TargetFps = 0, Resizable = false, Antialiasing = false });
        }
    }

    public RaylibHost? Host { get; }

    public RaylibHost Window => Host ?? throw new InvalidOperationException("no window");

    /// <summary>Replaces the window's scene with what <paramref name="build"/> makes, from flat, default settings.</summary>
    public void Build(Action build)
    {
        var world = Window.World;
        world.MakeCurrent();
        Graphics.Backend = Window.Renderer;
        XRSettings.Reset();
        RenderSettings.Reset();
        var name = $"test-{++_scenes}";
        world.Scenes.Register(name, build);
        world.Scenes.LoadNow(name);
    }

    /// <summary>Reads a whole off-screen target, top row first.</summary>
    public static Texture2D Read(RenderTexture target)
    {
        var picture = new Texture2D(target.width, target.height);
        RenderTexture.active = target;
        picture.ReadPixels(0, 0, target.width, target.height, 0, 0);
        RenderTexture.active = null;
        return picture;
    }

    public void Dispose() => Host?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
