/*
 * Renders the shared-ride picture in a real window, encodes it as PNG and checks the decoded
 * pixels. The constructor resets the shared configuration, empties the message dispatcher and
 * points the preferences at a private temporary folder; Dispose clears the first two again and
 * deletes the folder. The test puts a magenta marker in one corner of the picture's canvas, fills
 * in the ride's figures, and then reads size, opacity, orientation and text back, using At for
 * single pixels and Colours for whole areas.
 */
using System.Numerics;
using PedalSprint.Engine.Platform;
using PedalSprint.Engine.Raylib;
using PedalSprint.Engine.Rendering;
using PedalSprint.Engine.Tests.Raylib;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Scene;
using StbImageSharp;

namespace PedalSprint.EndToEnd.Tests.Feed;

/// <summary>The shared ride's picture as the window layer draws it and the feed receives it.</summary>
public sealed class FeedPictureTests : IDisposable
{
    private static readonly Color32 Magenta = new(255, 0, 255);

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-feed").FullName;

    public FeedPictureTests()
    {
        __Config.Reset();
        Game.Core.HostMessageDispatcher.instance.Clear();
        PlayerPrefs.Store = new PreferenceStore(Path.Combine(_folder, "prefs.json"));
    }

    [WindowFact]
    public void Picture_decodes_at_750_by_530_the_right_way_up_with_the_six_figures_drawn()
    {
        using var host = new RaylibHost(new RaylibHostOptions { Audio = false, TargetFps = 0, Antialiasing = false, Resizable = false });
        MainScene.Register(host.World.Scenes, null);
        host.World.Scenes.LoadNow(MainScene.Name);
        host.RunFrame();
        var scene = SceneController.instance!;
        var creator = scene.FeedImageCreator;
        var marker = UiKit.Panel("Marker", creator.Canvas!.transform, UiKit.TopLeft, new Vector2(20f, 20f), default, new Color(1f, 0f, 1f));
        // With square corners the fill covers the full 20 by 20 marker, so both samples at (5, 5)
        // and (15, 15) fall inside it.
        marker.cornerRadius = 0f;
        creator.SetValues(2, 7.6f, 31.2f, 12.34f, 125, 45);
        host.RunFrame();

        var png = scene.CreateFeedImage().EncodeToPNG();
        var picture = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((750, 530), (picture.Width, picture.Height));
        // translucent shading over the opaque road must not leave see-through pixels in the feed
        Assert.Equal(0, Enumerable.Range(0, picture.Width * picture.Height).Count(i => picture.Data[i * 4 + 3] != 255));
        Pixels.AssertNear(Magenta, At(picture, 5, 5), "the marker in the top-left corner");
        Pixels.AssertNear(Magenta, At(picture, 15, 15), "the marker in the top-left corner");
        // (5, 524) mirrors (5, 5) vertically, as 529 - 5 = 524, and (744, 5) mirrors it sideways,
        // as 749 - 5 = 744. Magenta at either would mean a flipped picture.
        Assert.NotEqual(Magenta, At(picture, 5, 524));
        Assert.NotEqual(Magenta, At(picture, 744, 5));
        Assert.Equal(["2", "08 km/h", "31 km/h", "12.3 km", "2m", "45 cal"],
            new[] { creator.PositionText, creator.AvgSpeedText, creator.MaxSpeedText, creator.DistanceText, creator.TimeText, creator.CalorieText }.Select(t => t.text));
        foreach (var text in new[] { creator.PositionText, creator.AvgSpeedText, creator.MaxSpeedText, creator.DistanceText, creator.TimeText, creator.CalorieText })
        {
            // A single flat fill counts as 1, so three or more colours need something drawn over
            // the background.
            Assert.True(Colours(picture, text.rectTransform.canvasRect) >= 3, $"{text.gameObject.name} should show its text, not a plain area");
        }
    }

    public void Dispose()
    {
        Game.Core.HostMessageDispatcher.instance.Clear();
        __Config.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    private static Color32 At(ImageResult picture, int x, int y)
    {
        // Four bytes a pixel, row after row: in a 750-wide picture (5, 5) starts at (5 * 750 + 5)
        // * 4 = 15020.
        var i = (y * picture.Width + x) * 4;
        return new Color32(picture.Data[i], picture.Data[i + 1], picture.Data[i + 2], picture.Data[i + 3]);
    }

    /// <summary>How many different colours the area holds.</summary>
    private static int Colours(ImageResult picture, Rect area)
    {
        var seen = new HashSet<Color32>();
        // Canvas units are taken as picture pixels one to one. The casts drop fractions and the
        // end is exclusive, so 10.5 to 20.5 covers pixels 10 to 19.
        for (var y = (int)area.y; y < (int)area.yMax; y++)
        {
            for (var x = (int)area.x; x < (int)area.xMax; x++)
            {
                seen.Add(At(picture, x, y));
            }
        }
        return seen.Count;
    }
}
