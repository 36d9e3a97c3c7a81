/*
 * Serves canned HTTP answers from a raw TCP listener, so tests can check both what a client
 * receives and what it asked for. The constructor starts one accept loop, and each accepted
 * connection gets its own Serve task that reads one request, logs it and answers from the page
 * table, or waits if the path is marked as hanging. The test thread and the serving tasks share
 * the pages, the hanging paths and the log, which is why these are concurrent collections. Dispose
 * cancels the token that the loop and the tasks wait on.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vireline.Game.Tests.Modules;

/// <summary>
/// A small content site on 127.0.0.1: fixed bodies per path, optional status codes and a path that never
/// answers. Records every request (path and headers). Stopped when disposed.
/// </summary>
internal sealed class ContentSite : IDisposable
{
    public sealed record Page(int status, byte[] body);
    public sealed record Request(string path, Dictionary<string, string> headers);

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Page> pages = new();
    private readonly ConcurrentDictionary<string, bool> hanging = new();
    private readonly ConcurrentQueue<Request> log = new();
    private readonly Task acceptLoop;

    public ContentSite()
    {
        // Port 0 makes the system choose a free port, so the real number can be read only after
        // Start.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";

    public void Put(string path, string text, int status = 200) => pages[path] = new Page(status, Encoding.UTF8.GetBytes(text));
    public void Put(string path, byte[] body, int status = 200) => pages[path] = new Page(status, body);
    public void Remove(string path) => pages.TryRemove(path, out _);
    public void Hang(string path) => hanging[path] = true;

    public List<Request> Requests => log.ToList();
    public List<string> Paths => log.Select(r => r.path).ToList();
    public void ClearLog() { while (log.TryDequeue(out _)) { } }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a path that hangs holds up only its own connection.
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
                var requestLine = await reader.ReadLineAsync(stop.Token);
                if (requestLine == null) return;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                string? line;
                // An empty line ends the headers and null means the client closed the connection.
                // A request body is not read.
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(stop.Token)))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                // "GET /a/b.dat HTTP/1.1" gives "/a/b.dat", with any query string still attached.
                // A line without a space throws here, so it closes the connection unlogged.
                var path = requestLine.Split(' ')[1];
                // Logged before the answer is chosen, so hanging and 404 requests are recorded
                // too.
                log.Enqueue(new Request(path, headers));
                if (hanging.ContainsKey(path))
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                var page = pages.TryGetValue(path, out var p) ? p : new Page(404, Encoding.ASCII.GetBytes("not found"));
                var head = $"HTTP/1.1 {page.status} {(page.status == 200 ? "OK" : "Error")}\r\nContent-Length: {page.body.Length}\r\n"
                    + "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                await stream.WriteAsync(page.body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // A dropped connection or a stopped site: the request just ends.
            }
        }
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener.Stop();
        // Waits at most two seconds, and only for the accept loop, before the token source is
        // disposed.
        try { acceptLoop.Wait(2000); } catch (AggregateException) { }
        stop.Dispose();
    }
}
