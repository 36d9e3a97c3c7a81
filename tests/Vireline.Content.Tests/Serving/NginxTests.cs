/*
 * Serves the fixture's site through a real nginx and fetches it with GameFetch. The test picks a
 * free port, writes a configuration into a temporary folder, starts nginx, waits until the port
 * accepts connections, and stops the process whatever the outcome. NginxFactAttribute skips the
 * test where nginx is not found, so a green run does not by itself show that it ran.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vireline.Content.Tests.Support;

namespace Vireline.Content.Tests.Serving;

/// <summary>A fact that runs only where nginx is installed (the test script installs it).</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        // Any text in Skip makes xUnit report the test as skipped, with that text as the reason.
        if (Processes.Find("nginx") is null) Skip = "nginx is not installed";
    }
}

[Collection(MainThreadCollection.Name)]
public class NginxTests(SiteFixture fixture) : IClassFixture<SiteFixture>
{
    /// <summary>
    /// Port 0 asks the system for an unused port. The listener has to stop before the number is
    /// handed on, or nginx could not bind it.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [NginxFact]
    public void The_site_works_unchanged_behind_nginx()
    {
        using var temp = new TempFolder();
        int port = FreePort();
        Directory.CreateDirectory(temp["logs"]);
        Directory.CreateDirectory(temp["tmp"]);
        // As root, workers would run as "nobody", who may not read a private temporary folder.
        var user = Environment.UserName == "root" ? "user root root;" : "";
        // With two dollar signs only double braces are filled in, so nginx's own single braces
        // stay plain text. The logs, pid file and temporary paths point into the test's folder, so
        // no system folder needs to be writable. A gzip_min_length of 1 keeps short documents from
        // being sent uncompressed, which the last check relies on.
        var config = $$"""
            {{user}}
            worker_processes 1;
            pid {{temp["nginx.pid"]}};
            error_log {{temp["logs/error.log"]}};
            events { worker_connections 64; }
            http {
              access_log {{temp["logs/access.log"]}};
              client_body_temp_path {{temp["tmp"]}};
              proxy_temp_path {{temp["tmp"]}};
              fastcgi_temp_path {{temp["tmp"]}};
              uwsgi_temp_path {{temp["tmp"]}};
              scgi_temp_path {{temp["tmp"]}};
              default_type application/octet-stream;
              gzip on;
              gzip_types application/json;
              gzip_min_length 1;
              gzip_vary on;
              server {
                listen 127.0.0.1:{{port}};
                root {{fixture.Site}};
                location ~ /\. { return 404; }
                location /a/ { types { application/json dat; text/plain ck; } charset utf-8; }
                location /dat/ { types { application/zip dat; image/png png; } }
              }
            }
            """;
        File.WriteAllText(temp["nginx.conf"], config);
        var info = new ProcessStartInfo(Processes.Find("nginx")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With the daemon off, nginx stays in the foreground and the process held here is its
        // master. Otherwise it would detach and exit, and the wait and the kill below would act on
        // the wrong process.
        foreach (var a in new[] { "-p", temp.Path, "-c", temp["nginx.conf"], "-g", "daemon off;" }) info.ArgumentList.Add(a);
        using var nginx = Process.Start(info)!;
        try
        {
            WaitForPort(port, nginx);
            var origin = "http://127.0.0.1:" + port;
            var problems = GameFetch.WalkSite(origin, relative => File.ReadAllBytes(Path.Combine(fixture.Site, relative)));
            Assert.True(problems.Count == 0, string.Join("\n", problems));

            // nginx compresses the documents the game asks for with its two "gzip" headers; the game decodes them.
            var (ok, body, _) = GameFetch.Request(origin + "/a/cc/cc.dat", dataDocument: true);
            Assert.True(ok);
            Assert.True(ContentBody.IsGzip(body!), "nginx sent the document compressed");
        }
        finally
        {
            // Stop exactly the nginx this test started (its master process, which takes its worker with it).
            if (!nginx.HasExited) { nginx.Kill(entireProcessTree: true); nginx.WaitForExit(10_000); }
        }
    }

    /// <summary>
    /// Tries to connect every 50 ms for up to 15 seconds, taking a SocketException to mean not
    /// ready yet. If nginx exits early, for example over a bad configuration, its error output is
    /// thrown at once instead of a timeout that explains nothing.
    /// </summary>
    static void WaitForPort(int port, Process nginx)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (nginx.HasExited) throw new InvalidOperationException("nginx stopped: " + nginx.StandardError.ReadToEnd());
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new TimeoutException("nginx did not start listening");
    }
}
