/*
 * Loads the main scene afresh for each test, opens a window or template, runs game time forward
 * and reads back what is shown: alpha, positions, textures and pixels. xUnit builds a new instance
 * per test, so the constructor and Dispose bracket each test with its own harness. The scene has
 * to be loaded first, because the tests reach the windows through static instances such as
 * UIController.instance.
 */
using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Core;
using PedalSprint.Game.Riding;
using PedalSprint.Game.Scene;
using PedalSprint.Game.Scene.Art;
using PedalSprint.Game.Tests.Flow;
using PedalSprint.Game.UI;

namespace PedalSprint.Game.Tests.UI;

/// <summary>What the window templates show beyond their texts: animations, the map, the jersey pictures.</summary>
public sealed class WindowLookTests : IDisposable
{
    private readonly GameHarness _game = new();

    public WindowLookTests() => _game.LoadMain();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_notification_fades_in_on_show_and_is_faded_out_before_it_closes()
    {
        UIController.instance!.ShowNotofication("Finished 2 Rounds", 4f);
        var panel = _game.Open<NotificationPanelCtrl>();
        var group = panel.GetComponent<CanvasGroup>()!;
        var rest = panel.GetComponent<RectTransform>()!.anchoredPosition;
        // The 0.1 tolerance lets the fade have begun by the time the panel is read.
        Assert.Equal(0f, group.alpha, 0.1f);

        _game.Run(1f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(rest, panel.GetComponent<RectTransform>()!.anchoredPosition);

        // This is about 2.6 s into the 4 s asked for: the fade out must be complete while the
        // panel still exists.
        _game.Run(1.6f);
        Assert.Equal(0f, group.alpha);
        Assert.False(panel.IsDestroyed, "the panel closes only at its full time");
    }

    [Fact]
    public void The_count_down_number_fades_in_then_out_within_its_second()
    {
        var template = R.data!.sceneUI.FadeInTextComponent;
        var text = template.Instantiate<FadeInTextComponentCtrl>(UIController.instance!.WindowsContainer.transform);
        text.Animate("3");
        var group = text.GetComponent<CanvasGroup>()!;
        _game.Run(0.4f);
        Assert.Equal(1f, group.alpha);
        // 0.4 s plus 0.5 s puts the check at 0.9 s, inside the number's one second.
        _game.Run(0.5f);
        Assert.True(group.alpha < 0.2f, $"the number should have faded by 0.9 s, alpha {group.alpha}");
    }

    [Fact]
    public void The_gender_knob_slides_to_the_side_the_selector_names()
    {
        // The user id is static, so it is cleared before the window opens; with an id set, the
        // login window would sign in by itself.
        __Config.USER_ID = 0;
        var login = _game.Open<LoginWindowCtrl>();
        var knob = login.GenderLabel.transform.parent!.gameObject.GetComponent<RectTransform>()!;
        _game.Run(0.5f);
        var male = knob.anchoredPosition.X;

        // The first click selects Female and the second goes back, where the knob must match its
        // first position exactly.
        _game.Click(login, "GenderSelector");
        _game.Run(1f);
        Assert.True(knob.anchoredPosition.X > male + 100f, "Female puts the knob on the right");
        _game.Click(login, "GenderSelector");
        _game.Run(1f);
        Assert.Equal(male, knob.anchoredPosition.X);
    }

    [Fact]
    public void The_race_hud_shows_what_the_map_camera_draws()
    {
        UIController.instance!.ShowGamePlayWindow();
        var hud = GameplayWindowCtrl.instance!;
        var images = new List<Image>();
        hud.gameObject.GetComponentsInChildren(images);
        var map = images.Find(i => i.gameObject.name == "MapView");
        Assert.NotNull(map);
        Assert.NotNull(map.texture);
        // Same compares references: the HUD has to show the camera's own render target, since a
        // copy would not follow later frames.
        Assert.Same(MapSceneController.instance!.MapCamera!.targetTexture, map.texture);
    }

    [Fact]
    public void A_jersey_preview_is_a_shirt_cut_from_the_jersey_with_clear_corners()
    {
        var jersey = JerseyArt.Male2;
        var preview = UiTextures.JerseyPreview(jersey);
        Assert.Equal(0, preview.GetPixel(0, 0).a);
        Assert.Equal(0, preview.GetPixel(preview.width - 1, preview.height - 1).a);
        Assert.Equal(0, preview.GetPixel(preview.width / 2, 0).a);

        // Collects the jersey's colours without alpha, so that the body pixel below can be looked
        // up. A colour mixed from neighbouring pixels would fail unless the jersey also contains
        // it.
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < jersey.height; y++)
        {
            for (var x = 0; x < jersey.width; x++)
            {
                var c = jersey.GetPixel(x, y);
                colours.Add((c.r, c.g, c.b));
            }
        }
        var body = preview.GetPixel(preview.width / 2 - 10, preview.height / 2);
        Assert.Equal(255, body.a);
        Assert.Contains((body.r, body.g, body.b), colours);
    }
}
