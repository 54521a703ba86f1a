using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Tests.Raylib;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene.Art;
using PedalSprint.Game.UI;
using PedalSprint.Game.VR;
using StbImageSharp;
using Xunit.Abstractions;

namespace PedalSprint.EndToEnd.Tests.Scene;

/// <summary>What the player sees of the race world, in a real window.</summary>
public sealed class RaceViewTests(ITestOutputHelper output) : IDisposable
{
    private readonly RaceWindow _window = new();

    public void Dispose() => _window.Dispose();

    [WindowFact]
    public void The_race_is_seen_from_three_views_and_the_viewer_draws_two_distorted_eyes()
    {
        _window.StartRace(vr: false);
        _window.Until(() => _window.Window<WelcomeWindowCtrl>() is not null, 8f, "the welcome window");
        // the world alone, as the opening move shows it behind the windows
        UIController.instance!.Canvas.enabled = false;
        var intro = _window.Picture("intro");
        UIController.instance.Canvas.enabled = true;
        _window.Until(() => GameplayWindowCtrl.instance is not null, 15f, "the race");
        var frames = Time.frameCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _window.Run(4f);
        var ridden = Time.frameCount - frames;
        output.WriteLine($"{ridden / clock.Elapsed.TotalSeconds:F1} frames a second, {(GC.GetAllocatedBytesForCurrentThread() - allocated) / ridden} bytes a frame while racing");

        var views = new List<ImageResult>();
        foreach (var name in new[] { "follow", "first-person", "side" })
        {
            views.Add(_window.Picture(name));
            CameraController.instance!.ChangeView();
            _window.Run(0.3f);
        }
        foreach (var view in views.Prepend(intro))
        {
            Assert.True(Spread(view) > 40, "a view of the world should not be a flat colour");
        }
        Assert.True(Difference(views[0], views[1]) > 10, "first person should not look like the follow view");
        Assert.True(Difference(views[0], views[2]) > 10, "the side view should not look like the follow view");

        // each rider's routine shows its name panel 15 to 24 s into its life; the clock runs fast till then, though
        // not so fast that a frame's ride could pass over the finishing gate. The rider's own panel stays down: it
        // would float over the road ahead in the follow view, hiding the riders there.
        var player = _window.Scene.player!;
        var own = player.UICanvas!.gameObject.GetComponent<NamePanelBoard>()!;
        var others = NPCController.instance!.npcPlayers.Select(n => n.UICanvas!.gameObject.GetComponent<NamePanelBoard>()!).ToList();
        Time.timeScale = 4f;
        _window.Until(() =>
        {
            Assert.Equal(0f, own.Openness);
            return others.Any(b => b.Openness > 0f);
        }, 200f, "a computer rider's name panel to come up");
        Time.timeScale = 1f;
        _window.Until(() => others.Any(b => b.Openness == 1f), 1f, "the name panel to be up");
        _window.Picture("name-panel");
        Assert.Equal(0f, own.Openness);

        VRController.instance!.ResumeToVRMode();
        _window.Until(() => XRSettings.enabled && _window.Scene.player!.VRPlayer!.activeSelf, 1f, "the viewer to come on");
        _window.Run(0.2f);
        // the world holds still while the eyes are compared, and a second shot with both eyes in one place shows
        // what the comparison gives for eyes drawn alike
        Time.timeScale = 0f;
        var stereo = _window.Picture("viewer");
        var eyes = _window.Scene.player!.VRPlayer!.GetComponent<Camera>()!;
        var separation = eyes.stereoSeparation;
        eyes.stereoSeparation = 0f;
        var alike = _window.Picture("viewer-eyes-together");
        eyes.stereoSeparation = separation;
        Time.timeScale = 1f;
        var width = stereo.Width;
        var height = stereo.Height;
        foreach (var (x, y) in new[] { (3, 3), (width / 2 - 3, height - 3), (width / 2 + 3, 3), (width - 3, height - 3) })
        {
            Assert.True(Brightness(Pixel(stereo, x, y)) < 10, $"the warped-away edge at ({x}, {y}) should be black");
        }
        // a band across the middle of each eye, clear of the race's panels
        var left = Band(stereo, 0);
        var right = Band(stereo, 1);
        var between = Difference(left, right);
        var together = Difference(Band(alike, 0), Band(alike, 1));
        output.WriteLine($"eyes differ by {between:F3} a channel, {together:F3} when drawn from one place");
        Assert.True(together < 0.01, $"eyes drawn from one place should match, not differ by {together:F3}");
        // a screen overlay laid across the divide instead of into each eye makes the halves differ by about 11
        Assert.True(between > 0.05 && between < 6, $"the two eyes should differ slightly, not {between:F2}");
        Assert.True(Spread(left) > 40, "each eye should show the world");

        VRController.instance.SwitchOutOfVr();
        _window.Until(() => !VRController.instance.isOnVRMode, 1f, "the flat view to come back");
        _window.Run(0.2f);
        var flat = _window.Picture("flat-again");
        Assert.False(_window.Scene.player!.VRPlayer!.activeSelf, "the viewer rig should be off");
        Assert.True(Brightness(Pixel(flat, 3, 3)) > 40, "the flat view reaches the corners");
        Assert.True(Brightness(Pixel(flat, width / 2, height / 2)) > 10, "the flat view has no seam in the middle");

        Time.timeScale = 4f;
        _window.Until(() => player.finishTime != BicycleCtrl.NotFinished, 300f, "the rider to finish");
        Time.timeScale = 1f;
        _window.Run(0.6f);
        _window.Picture("finish");
        var model = player.MeshContainer!.gameObject.GetComponentInChildren<PedallingAnimation>()!;
        Assert.True(model.Gesture > 0.5f, "the rider should raise the arms on finishing");
    }

    private static Color32 Pixel(ImageResult image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    private static int Brightness(Color32 c) => (c.r + c.g + c.b) / 3;

    /// <summary>Brightness range over a coarse grid: a blank picture has none.</summary>
    private static int Spread(ImageResult image)
    {
        int low = 255, high = 0;
        for (var y = 4; y < image.Height; y += 16)
        {
            for (var x = 4; x < image.Width; x += 16)
            {
                var b = Brightness(Pixel(image, x, y));
                low = Math.Min(low, b);
                high = Math.Max(high, b);
            }
        }
        return high - low;
    }

    /// <summary>Mean absolute difference of two pictures of one size, per channel.</summary>
    private static double Difference(ImageResult a, ImageResult b)
    {
        long sum = 0;
        for (var i = 0; i < a.Data.Length; i++)
        {
            sum += Math.Abs(a.Data[i] - b.Data[i]);
        }
        return sum / (double)a.Data.Length;
    }

    /// <summary>The middle rows of one eye's half of a side-by-side picture.</summary>
    private static ImageResult Band(ImageResult image, int eye)
    {
        var w = image.Width / 2;
        var top = image.Height * 45 / 100;
        var rows = image.Height * 17 / 100;
        var data = new byte[w * rows * 4];
        for (var y = 0; y < rows; y++)
        {
            Array.Copy(image.Data, ((top + y) * image.Width + eye * w) * 4, data, y * w * 4, w * 4);
        }
        return new ImageResult { Width = w, Height = rows, Data = data, Comp = ColorComponents.RedGreenBlueAlpha };
    }
}
