using Vireline.Content.Checking;

namespace Vireline.Content.Tests.Checking;

public class TouchingZonesTests
{
    // Each map is rows joined by '/': a digit is a zone id, '.' an outline pixel.
    [Theory]
    [InlineData("1.2/1.2/1.2", 1, 3, "1-2")]                 // across one outline pixel, in three rows
    [InlineData("12/12/12", 0, 3, "1-2")]                    // face to face, no outline between
    [InlineData("1..2/1..2/1..2", 1, 3, "")]                 // the outline is wider than the gap allowed
    [InlineData("1..2/1..2/1..2", 2, 3, "1-2")]
    [InlineData("1.2/1.2/1..", 1, 3, "")]                    // a border of two rows is too short to count
    [InlineData("7.2/7.2/7.2", 1, 3, "2-7")]                 // the smaller id comes first
    [InlineData("1.1/1.1/1.1", 1, 1, "")]                    // a zone never touches itself
    [InlineData("11.22/11.22/...../33.44/33.44", 1, 2, "1-2 1-3 2-4 3-4")] // diagonal zones meet only at a corner
    [InlineData("111/.../222", 1, 3, "1-2")]                 // columns count as well as rows
    public void Pairs_are_the_zones_facing_each_other_along_a_border(string map, int gap, int minCrossings, string expected)
    {
        var rows = map.Split('/');
        int w = rows[0].Length, h = rows.Length;
        var ids = rows.SelectMany(r => r.Select(c => c == '.' ? 0 : c - '0')).ToArray();

        var pairs = TouchingZones.Pairs(ids, w, h, gap, minCrossings);

        Assert.Equal(expected, string.Join(" ", pairs.Order().Select(p => $"{p.a}-{p.b}")));
    }
}
