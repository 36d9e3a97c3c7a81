/*
 * Answers HTTP GETs from an in-memory table, so a test can publish content and hand Origin to the
 * code that fetches it. The constructor starts the listener and one accept loop, which gives each
 * connection its own Serve task. Put fills the concurrent table at any time, even while requests
 * are being served. Dispose cancels the token shared by the accept loop and the socket calls, then
 * closes the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vireline.Window.Tests;

/// <summary>A small content site on 127.0.0.1 serving fixed bodies by path (404 otherwise); stopped when disposed.</summary>
internal sealed class GalleryWindowSite : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, byte[]> pages = new();
    private readonly Task loop;

    public GalleryWindowSite()
    {
        // Port 0 lets the system choose a free port, so the listener must be started before the
        // real number can be read for Origin.
        listener.Start();
        Origin = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Accept);
    }

    public string Origin { get; }

    public void Put(string path, string text) => pages[path] = Encoding.UTF8.GetBytes(text);
    public void Put(string path, byte[] body) => pages[path] = body;

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this throw, and that ends the
            // loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var first = await reader.ReadLineAsync(stop.Token);
                if (first is null) return;
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                // The header lines have been read and dropped by now. "GET /a/x.dat HTTP/1.1"
                // gives "/a/x.dat", matched exactly, query string included.
                var path = first.Split(' ')[1];
                bool found = pages.TryGetValue(path, out var body);
                body ??= Encoding.ASCII.GetBytes("not found");
                var head = $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception)
            {
                // A dropped connection ends the request.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(2000); } catch (AggregateException) { }
        stop.Dispose();
    }
}
