using System.Text;
using Vireline.Utility;

namespace Vireline.Game.Tests.Data;

public class ContentBodyTests
{
    [Theory]
    [InlineData("{\"nc\":[]}")]
    [InlineData("{\"data\":[{\"n\":\"Ünïcødé\"}]}")]
    public void Gzip_body_made_by_gzip_gives_the_same_text_as_the_plain_body(string json)
    {
        var plain = Encoding.UTF8.GetBytes(json);
        var gz = ExternalTool.RunOk("gzip", new[] { "-c", "-9" }, plain);
        Assert.True(ContentBody.IsGzip(gz));
        Assert.Equal(json, ContentBody.DecodeText(gz));
        Assert.Equal(json, ContentBody.DecodeText(plain));
        Assert.Equal(ArchiveUtility.MD5(ContentBody.DecodeText(plain)), ArchiveUtility.MD5(ContentBody.DecodeText(gz)));
    }

    [Theory]
    [InlineData(new byte[] { 31, 139 }, false)]        // two bytes are never gzip
    [InlineData(new byte[] { 31 }, false)]
    [InlineData(new byte[0], false)]
    [InlineData(new byte[] { 31, 139, 8 }, true)]
    [InlineData(new byte[] { 139, 31, 8 }, false)]
    public void Gzip_is_recognised_by_the_two_magic_bytes_of_a_longer_body(byte[] body, bool expected)
        => Assert.Equal(expected, ContentBody.IsGzip(body));

    [Fact]
    public void Two_magic_bytes_alone_are_taken_as_text()
        => Assert.Equal("\u001f\ufffd", ContentBody.DecodeText(new byte[] { 31, 139 }));

    [Fact]
    public void Damaged_gzip_body_is_an_error()
        => Assert.ThrowsAny<InvalidDataException>(() => ContentBody.DecodeText(new byte[] { 31, 139, 8, 0, 0, 0, 0, 0, 0, 3, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }));
}
