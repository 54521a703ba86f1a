/*
 * Plays one WindowGame from loading screen to leaderboard and checks that the pictures taken on
 * the way show content and differ from their neighbours. The test alternates between waiting for a
 * window with Until, pressing a button with Click, letting time pass with Run and taking a picture
 * with Shot. All of these except Click advance the game through Frame, so the seconds are game
 * time, not clock time. _game must be set before any of them runs. Each Shot adds its pixels to
 * _shots, and the closing loop reads that list in order.
 */
using PedalSprint.App.Tour;
using PedalSprint.Engine.Tests.Raylib;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Scene;
using PedalSprint.Game.UI;
using StbImageSharp;

namespace PedalSprint.EndToEnd.Tests.Screens;

/// <summary>
/// Local play in a real window, from the loading screen to the leaderboard, with a picture of every window on
/// the way, stepped at a fixed frame time. PEDALSPRINT_GALLERY names a folder to keep the pictures in.
/// </summary>
public sealed class WindowGalleryTests : IDisposable
{
    private const float Dt = 1f / 30f;

    private readonly string _folder;
    private readonly bool _keep;
    /// <summary>
    /// Kept in the order taken, because the closing loop compares each picture with the one before
    /// it.
    /// </summary>
    private readonly List<(string Name, byte[] Rgb)> _shots = [];
    private WindowGame? _game;

    public WindowGalleryTests()
    {
        var named = Environment.GetEnvironmentVariable("PEDALSPRINT_GALLERY");
        _keep = !string.IsNullOrEmpty(named);
        // Without a named folder each run gets a fresh GUID folder, which Dispose may delete whole
        // because nothing else shares it.
        _folder = _keep ? Path.GetFullPath(named!) : Path.Combine(Path.GetTempPath(), "pedalsprint-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
    }

    [WindowFact]
    public void Every_window_of_a_local_race_draws_a_picture_of_its_own()
    {
        _game = new WindowGame(_folder, StartupScene.Name);

        Run(0.5f);
        Shot("01-loading");
        var login = Until<LoginWindowCtrl>(8f);
        Run(0.2f);
        login.NameInputField.text = "Ann";
        Click(login, "GenderSelector");
        Run(0.5f);
        Shot("02-login");
        Click(login, "EnterButton");
        Run(0.2f);
        Shot("03-login-welcome");

        Click(Until<RaceModeSelectionWindowCtrl>(4f), "SprintButton");
        Run(0.2f);
        Shot("04-race-mode-then-vr");
        Click(Until<VRSelectionWindowCtrl>(1f), "OtherButton");
        var jerseys = Until<JerseySelectionWindowCtrl>(1f);
        Run(0.2f);
        Shot("05-jersey");

        // local play skips the quick-play window, so it is shown on its own for its picture
        UIController.instance!.ShowQuickPlayWindow();
        Run(0.2f);
        Shot("06-quick-play");
        // Zero seconds still allows two frames, because Until adds two to its frame count.
        Until<QuickPlayWindowCtrl>(0f).Close();
        Run(0.1f);

        Click(jerseys, "Jersey2");
        Until<WelcomeWindowCtrl>(6f);
        Run(0.3f);
        Shot("07-welcome");
        Until<CountDownWindowCtrl>(3f);
        Run(3.3f);
        Shot("08-count-down");
        Until<GameplayWindowCtrl>(6f);
        Run(3f);
        Shot("09-race-hud");

        UIController.instance.ShowNotofication("Finished 1 Rounds", 4f);
        UIController.instance.ShowPleaseWaitPanel("Please wait...");
        Run(0.5f);
        Shot("10-please-wait-and-notification");
        PleaseWaitPanelCtrl.instance!.Close();
        UIController.instance.ShowMessageWindow("Sorry !Your friend is already in a race", null);
        Run(0.2f);
        Shot("11-message");
        Click(Until<MessageWindowCtrl>(0f), "OKButton");
        UIController.instance.ShowExitWindow(ExitWindowCtrl.Type.EXIT_FROM_RACE);
        Run(0.2f);
        Shot("12-exit");
        Click(Until<ExitWindowCtrl>(0f), "ResumeButton");

        // 120 s is game time, about 3600 undrawn frames, and has to cover the rest of the race.
        Until<RewardWindowCtrl>(120f);
        Run(0.5f);
        Shot("13-reward");
        Until<LeaderboardWindowCtrl>(7f);
        Run(0.5f);
        Shot("14-leaderboard");

        UIController.instance.ShowHeadsetWindow();
        Run(0.2f);
        Shot("15-headset");

        for (var i = 0; i < _shots.Count; i++)
        {
            var (name, rgb) = _shots[i];
            Assert.True(Spread(rgb) > 40, $"{name} should show more than one flat colour");
            // The first picture has no predecessor, so it only has to pass the Spread check.
            if (i > 0)
            {
                Assert.True(Changed(_shots[i - 1].Rgb, rgb) > 0.01, $"{name} should differ from {_shots[i - 1].Name}");
            }
        }
    }

    private T Until<T>(float seconds) where T : WindowCtrl
    {
        // The division is cut down to whole frames, so two are added as a margin: 1 s gives about
        // 32 frames, not 30. The window is looked for before each frame, so one that is already
        // open costs no time, and once more after the last frame.
        var frames = (int)(seconds / Dt) + 2;
        for (var i = 0; i < frames; i++)
        {
            if (TourDriver.Window<T>() is { } window)
            {
                return window;
            }
            Frame();
        }
        return TourDriver.Window<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} within {seconds} s");
    }

    private static void Click(WindowCtrl window, string name)
    {
        var buttons = new List<Button>();
        window.gameObject.GetComponentsInChildren(buttons);
        // Takes the first button whose object has this name. A missing button throws, and one that
        // refuses the click fails the test, so a broken step stops here and not at a later wait.
        var button = buttons.Find(b => b.gameObject.name == name) ?? throw new InvalidOperationException($"no button {name}");
        Assert.True(button.Click(), $"{name} should be clickable");
    }

    private void Run(float seconds)
    {
        // Rounds up to whole frames, so any positive time steps at least one; 0.04 s takes two.
        for (var t = 0f; t < seconds; t += Dt)
        {
            Frame();
        }
    }

    private void Shot(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        // Taking a picture also moves the game on by one step. The PNG is then read back as three
        // bytes per pixel, so alpha plays no part in the comparisons.
        Frame(path);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        _shots.Add((name, image.Data));
    }

    /// <summary>
    /// One frame at the fixed step. Only pictures are drawn: a software renderer would otherwise spend minutes on
    /// frames nobody looks at.
    /// </summary>
    private void Frame(string? picturePath = null)
    {
        if (picturePath is null)
        {
            _game!.Host.World.Frame(Dt);
            return;
        }
        Raylib_cs.Raylib.BeginDrawing();
        var host = _game!.Host;
        host.World.Frame(Dt, host.Renderer.RenderFrame);
        // The capture has to come before EndDrawing, which swaps the buffers, after which the
        // drawn frame may no longer be there to read.
        File.WriteAllBytes(picturePath, host.Renderer.CaptureScreen().EncodeToPNG());
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Difference between the highest and lowest sampled byte: samples of 12, 90 and 250 give 238.
    /// The step of 97 is not a multiple of 3, so the samples move through all three colour
    /// channels.
    /// </summary>
    private static int Spread(byte[] rgb)
    {
        int min = 255, max = 0;
        for (var i = 0; i < rgb.Length; i += 97)
        {
            min = Math.Min(min, rgb[i]);
            max = Math.Max(max, rgb[i]);
        }
        return max - min;
    }

    /// <summary>
    /// Share of sampled bytes that differ by more than 16, so slight shading differences do not
    /// count. With 1000 samples, 11 changed ones give 0.011 and pass the test's limit of 0.01. Both
    /// arrays are indexed by the length of a, so b must be at least as long.
    /// </summary>
    private static double Changed(byte[] a, byte[] b)
    {
        var changed = 0;
        var samples = 0;
        for (var i = 0; i < a.Length; i += 31)
        {
            samples++;
            if (Math.Abs(a[i] - b[i]) > 16)
            {
                changed++;
            }
        }
        return (double)changed / samples;
    }

    public void Dispose()
    {
        // The game goes first because its preferences live in the folder. It is null if the test
        // failed before creating it. A folder that cannot be deleted for an IOException is left
        // behind without failing the test.
        _game?.Dispose();
        if (!_keep)
        {
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
