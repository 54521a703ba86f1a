using PedalSprint.Game.Riding;

namespace PedalSprint.Game.Tests.Riding;

public sealed class DraftTests
{
    [Theory]
    [InlineData(0.5f, 0f, 1f / 3f)] // on the wheel
    [InlineData(1f, 0f, 1f / 3f)]
    [InlineData(3f, 0f, 1f / 6f)] // half-way out of the shelter
    [InlineData(5f, 0f, 0f)]
    [InlineData(-0.5f, 0f, 0f)] // alongside or ahead: no shelter
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.625f, 1f / 6f)] // half a lane band aside
    [InlineData(0.5f, -1.25f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void The_shelter_is_a_third_on_the_wheel_and_fades_back_and_aside(float gap, float aside, float reduction) =>
        Assert.Equal(reduction, Draft.Reduction(gap, aside), 0.0001f);
}
