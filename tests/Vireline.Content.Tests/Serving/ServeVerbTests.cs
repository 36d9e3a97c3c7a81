/*
 * Runs the built command-line program as a child process with one bad argument per case, then
 * checks the exit code and that the expected message, without stack-trace lines, reaches standard
 * error.
 */
using System.Net;
using System.Net.Sockets;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Serving;

/// <summary>The <c>serve</c> verb's refusals, through the real command line: one line and a status, never a stack trace.</summary>
public class ServeVerbTests(SiteFixture fixture) : IClassFixture<SiteFixture>
{
    [Theory]
    [InlineData("--bind nowhere", 2, "--bind 'nowhere' is not an IP address")]
    [InlineData("--port 70000", 2, "--port must lie in")]
    [InlineData("--cert only.pem", 2, "--cert and --key go together")]
    [InlineData("--port {busy}", 1, "address already in use")]
    [InlineData("{missing}", 1, "no site folder")]
    public void Serve_refuses_in_one_line(string args, int code, string message)
    {
        // Port 0 lets the system pick a free port, which is why the row carries a placeholder
        // filled in below. The listener stays bound until the method returns, so the child process
        // meets a port in use.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        var words = args.Replace("{busy}", ((IPEndPoint)busy.LocalEndpoint).Port.ToString()).Split(' ');
        string[] line = words[0] == "{missing}" ? ["serve", Path.Combine(fixture.Site, "none")] : ["serve", fixture.Site, .. words];
        var (exit, _, stderr) = Processes.Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "vireline-content.dll"), .. line]);
        Assert.Equal(code, exit);
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("   at ", stderr);
    }
}
