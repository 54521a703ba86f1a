/*
 * Opens the App's real window and checks by screenshot that pressing Enter on the login leads to
 * the race-mode window. A rehearsal in process supplies the button rectangles; then Shoot runs the
 * App twice for the same number of frames, without and with presses, and the pictures are
 * compared, first as a whole and then at the two buttons. Changed has to come before Differs, as
 * it is the one that asserts equal sizes.
 */
using System.Globalization;
using PedalSprint.App.Hosting;
using PedalSprint.Engine.Tests.Raylib;
using PedalSprint.Engine.UI;
using PedalSprint.Game.UI;
using StbImageSharp;

namespace PedalSprint.EndToEnd.Tests.App;

public sealed class AppWindowTests : IDisposable
{
    /// <summary>
    /// At no more than 60 frames a second, 750 frames take at least 12.5 s; after the last press at
    /// 500, the remaining 250 leave over 4 s for the next window to come.
    /// </summary>
    private const int Frames = 750;

    private readonly string _folder = Directory.CreateTempSubdirectory("pedalsprint-window").FullName;

    [WindowFact]
    public void A_click_on_the_standalone_login_reaches_the_race_mode_window()
    {
        var settings = Path.Combine(_folder, "settings.json");
        File.WriteAllText(settings, "{\"USER_ID\": 0, \"SERVER_API_PATH\": \"http://127.0.0.1:9\"}");
        var rehearsal = LocalPlayRehearsal.Run(new AppOptions { SettingsPath = settings }, [],
            [(typeof(LoginWindowCtrl), "EnterButton"), (typeof(RaceModeSelectionWindowCtrl), "SprintButton")], untilClosed: false);
        var enter = rehearsal.Buttons[0];
        var sprint = rehearsal.Buttons[1];
        // The repeated presses rely on this: if a later one hit a button in the race-mode window,
        // it could lead past the screen to be photographed.
        Assert.True(rehearsal.EarlierPressMisses[0], "a press where Enter was should land on nothing in the race-mode window");
        // The window's frames come no faster than 60 a second: the login is up 4 s in (later if the main scene
        // loads slowly), so Enter is pressed again and again; once the login has gone the presses fall on nothing,
        // and the race-mode window comes 3 s after the first that counts, well before the last frame.
        var presses = new[] { 300, 400, 500 }.SelectMany(frame => new[]
        {
            "--click", string.Create(CultureInfo.InvariantCulture, $"{enter.center.X},{enter.center.Y}@{frame}"),
        });

        var login = Shoot("login.png", settings);
        var next = Shoot("next.png", settings, [.. presses]);

        // The limits are shares of the picture, 1 percent here and 2 percent below: 9216 and 18432
        // pixels at 1280 × 720.
        Assert.True(Changed(login, Blank(login)) > login.Width * login.Height / 100, "the login picture should not be blank");
        var changed = Changed(login, next);
        Assert.True(changed > login.Width * login.Height / 50, $"the screen should change after Enter; {changed} pixels did");
        Assert.True(Differs(login, next, enter), "the login's Enter button should be gone");
        Assert.True(Differs(login, next, sprint), "the race-mode window's Sprint button should have appeared");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private ImageResult Shoot(string name, string settings, params string[] more)
    {
        var shot = Path.Combine(_folder, name);
        var result = AppProcess.Run(["--settings", settings, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, .. more]);
        Assert.True(result.ExitCode == 0, $"the App should end normally: {result.Errors}");
        Assert.Equal("", result.Output);
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>
    /// Repeats the first pixel over the whole picture, so that a comparison counts what stands out
    /// from that corner's colour.
    /// </summary>
    private static ImageResult Blank(ImageResult like) => new()
    {
        Width = like.Width,
        Height = like.Height,
        Data = [.. Enumerable.Repeat(like.Data.Take(4), like.Width * like.Height).SelectMany(p => p)],
    };

    private static int Changed(ImageResult a, ImageResult b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var count = 0;
        for (var i = 0; i < a.Data.Length; i += 4)
        {
            // The three colour differences are summed and must exceed 48: 16 in each channel still
            // counts as the same, while 17, 16 and 16 is a change. Alpha is left out.
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 48)
            {
                count++;
            }
        }
        return count;
    }

    // a point just inside the button's left edge, clear of its rounded corners and its caption
    private static bool Differs(ImageResult a, ImageResult b, Rect button)
    {
        var x = (int)(button.x + 8f);
        var y = (int)button.center.Y;
        // Pixels lie row by row, four bytes each: in a picture 100 wide, x 3 and y 2 give (200 +
        // 3) * 4 = 812.
        var i = (y * a.Width + x) * 4;
        return Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 48;
    }
}
