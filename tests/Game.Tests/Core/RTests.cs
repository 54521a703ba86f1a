/*
 * Checks the jersey textures, the rule that picks one by gender and number, and the generated
 * background music. The jerseys are created once and shared by the tests, while the lookup through
 * the static registry is tried in an engine world without one.
 */
using PedalSprint.Engine.Platform;
using PedalSprint.Game.Core;
using PedalSprint.Game.Online;
using PedalSprint.Game.Scene;

namespace PedalSprint.Game.Tests.Core;

public sealed class RTests
{
    private static readonly R.Jersey s_jerseys = JerseyTextures.Create();

    /// <summary>
    /// Women have numbers 1 to 3 and men 1 to 5. Any other number tried here, including 0 and -1,
    /// gives Male3 for both genders.
    /// </summary>
    [Theory]
    [InlineData(UserInfo.Gender.FEMALE, 1, "FemaleRed")]
    [InlineData(UserInfo.Gender.FEMALE, 2, "FemaleGreen")]
    [InlineData(UserInfo.Gender.FEMALE, 3, "FemaleBlue")]
    [InlineData(UserInfo.Gender.FEMALE, 4, "Male3")]
    [InlineData(UserInfo.Gender.FEMALE, 0, "Male3")]
    [InlineData(UserInfo.Gender.MALE, 1, "Male1")]
    [InlineData(UserInfo.Gender.MALE, 2, "Male2")]
    [InlineData(UserInfo.Gender.MALE, 3, "Male3")]
    [InlineData(UserInfo.Gender.MALE, 4, "Male4")]
    [InlineData(UserInfo.Gender.MALE, 5, "Male5")]
    [InlineData(UserInfo.Gender.MALE, 7, "Male3")]
    [InlineData(UserInfo.Gender.MALE, -1, "Male3")]
    public void Jerseys_by_gender_and_number_fall_back_to_Male3(UserInfo.Gender gender, int number, string texture) =>
        Assert.Equal(texture, s_jerseys.Pick(gender, number).name);

    [Fact]
    public void The_eight_jerseys_are_distinct_pictures()
    {
        var all = new[] { s_jerseys.Male1, s_jerseys.Male2, s_jerseys.Male3, s_jerseys.Male4, s_jerseys.Male5, s_jerseys.FemaleRed, s_jerseys.FemaleGreen, s_jerseys.FemaleBlue };
        // One corner pixel stands for each picture, so a new jersey needs a corner colour of its
        // own to pass.
        Assert.Equal(8, all.Select(t => t.GetPixel(0, 0)).Distinct().Count());
    }

    [Fact]
    public void Without_a_registry_no_jersey_is_found()
    {
        // Creating the host gives the test an engine world with no registry object in it, so the
        // lookup returns null instead of a texture.
        _ = new HeadlessHost();
        Assert.Null(R.Jersey.GetJersey(UserInfo.Gender.MALE, 1));
    }

    [Fact]
    public void The_background_music_is_an_audible_loop_that_starts_and_ends_at_rest()
    {
        var clip = BackgroundMusic.Create();
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, 7.9f, 8.1f);
        Assert.All(clip.samples, s => Assert.InRange(s, -1f, 1f));
        var rms = MathF.Sqrt(clip.samples.Average(s => s * s));
        Assert.InRange(rms, 0.05f, 0.7f);
        // The clip repeats, so a last sample far from zero would be heard as a click where the
        // loop starts again.
        Assert.InRange(MathF.Abs(clip.samples[^1]), 0f, 0.02f);
        // Two calls must give identical samples, so the generator may not draw on unseeded
        // randomness.
        Assert.Equal(clip.samples, BackgroundMusic.Create().samples);
    }
}
