using System.Text;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

public class CheckValueTests
{
    [Theory]
    [InlineData("a")]
    [InlineData("{\"nc\":[{\"h\":9,\"m\":30,\"t\":\"T1\",\"b\":\"B1\"}]}")]
    [InlineData("ending with a line break\n")]
    [InlineData("Ünïcødé 日本語 العربية")]
    public void Check_value_equals_md5sum_of_the_utf8_bytes(string text)
    {
        var output = Encoding.ASCII.GetString(ExternalTool.RunOk("md5sum", Array.Empty<string>(), Encoding.UTF8.GetBytes(text)));
        var expected = output.Split(' ')[0];
        var actual = ArchiveUtility.MD5(text);
        Assert.Equal(expected, actual);
        Assert.Matches("^[0-9a-f]{32}$", actual);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Check_value_of_nothing_is_none(string? text) => Assert.Null(ArchiveUtility.MD5(text));
}
