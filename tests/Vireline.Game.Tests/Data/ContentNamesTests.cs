using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

public class ContentNamesTests
{
    [Theory]
    [InlineData("c0130", true)]
    [InlineData("Shapes", true)]
    [InlineData("flower-garden_2.v1", true)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a b", false)]
    [InlineData("名前", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_plain_names_are_accepted(string? name, bool expected) => Assert.Equal(expected, ContentNames.IsSafe(name));

    [Fact]
    public void Names_are_bounded_in_length()
    {
        Assert.True(ContentNames.IsSafe(new string('a', ContentNames.MaxLength)));
        Assert.False(ContentNames.IsSafe(new string('a', ContentNames.MaxLength + 1)));
    }
}
