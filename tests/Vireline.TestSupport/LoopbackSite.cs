using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vireline.TestSupport;

/// <summary>How one path of the <see cref="LoopbackSite"/> misbehaves.</summary>
public enum Fault
{
    /// <summary>Answers normally.</summary>
    None,
    /// <summary>Answers after <see cref="LoopbackSite.SlowSeconds"/> (longer than the game waits).</summary>
    Slow,
    /// <summary>Promises the whole body, sends half and closes the connection.</summary>
    Truncated,
    /// <summary>Accepts the connection and closes it without a word.</summary>
    Drop,
    /// <summary>Answers 200 with a chunked body that goes on until the client leaves (at most 1 GiB).</summary>
    Endless,
    /// <summary>Reads the request and never answers, until the site stops.</summary>
    Hang,
}

/// <summary>
/// A content site on 127.0.0.1 (a free port) for tests and benches: fixed bodies per path (404
/// otherwise), status codes and redirects, and paths that misbehave (<see cref="Fault"/>) or the
/// whole site going down (its port refusing connections). Records every request, path and headers.
/// Stopped when disposed (once; later calls do nothing).
/// </summary>
public sealed class LoopbackSite : IDisposable
{
    private sealed record Page(int status, byte[] body, Fault fault, string? location = null);

    /// <summary>One request as received: its path and its headers (names compared without case).</summary>
    public sealed record Request(string path, Dictionary<string, string> headers);

    private static readonly Page Missing = new(404, Encoding.ASCII.GetBytes("not found"), Fault.None);

    private readonly ConcurrentDictionary<string, Page> pages = new();
    private readonly ConcurrentQueue<Request> log = new();
    private readonly CancellationTokenSource stop = new();
    private TcpListener? listener;
    private Task? acceptLoop;
    private bool disposed;

    public LoopbackSite()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var l = listener;
        acceptLoop = Task.Run(() => AcceptLoop(l));
    }

    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";

    /// <summary>Seconds a <see cref="Fault.Slow"/> answer waits before it starts.</summary>
    public double SlowSeconds { get; set; } = 4;

    public void Put(string path, byte[] body, int status = 200, Fault fault = Fault.None) => pages[path] = new Page(status, body, fault);
    public void Put(string path, string text, int status = 200, Fault fault = Fault.None) => Put(path, Encoding.UTF8.GetBytes(text), status, fault);

    /// <summary>Forgets a path: it answers 404 again.</summary>
    public void Remove(string path) => pages.TryRemove(path, out _);

    /// <summary>Answers <paramref name="path"/> with a redirect to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location, int status = 302) => pages[path] = new Page(status, Array.Empty<byte>(), Fault.None, location);

    /// <summary>Makes a path misbehave (or behave again), keeping its body and status unless given one.</summary>
    public void Break(string path, Fault fault, int? status = null)
    {
        var p = pages.TryGetValue(path, out var old) ? old : Missing;
        pages[path] = p with { fault = fault, status = status ?? p.status };
    }

    /// <summary>Makes a path read its request and never answer.</summary>
    public void Hang(string path) => Break(path, Fault.Hang);

    public List<Request> Requests => log.ToList();
    public List<string> Paths => log.Select(r => r.path).ToList();
    public void ClearLog() { while (log.TryDequeue(out _)) { } }

    /// <summary>Closes the port: every later connection is refused until <see cref="Up"/>.</summary>
    public void Down()
    {
        listener?.Stop();
        listener = null;
    }

    /// <summary>Opens the same port again.</summary>
    public void Up()
    {
        if (listener is not null) return;
        listener = new TcpListener(IPAddress.Loopback, Port);
        listener.Start();
        var l = listener;
        acceptLoop = Task.Run(() => AcceptLoop(l));
    }

    private async Task AcceptLoop(TcpListener l)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await l.AcceptTcpClientAsync(stop.Token); }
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
                var requestLine = await reader.ReadLineAsync(stop.Token);
                if (requestLine == null) return;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                string? line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(stop.Token)))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var path = requestLine.Split(' ')[1];
                log.Enqueue(new Request(path, headers));
                var page = pages.TryGetValue(path, out var p) ? p : Missing;
                switch (page.fault)
                {
                    case Fault.Drop:
                        client.Client.LingerState = new LingerOption(true, 0);
                        return;
                    case Fault.Slow:
                        await Task.Delay(TimeSpan.FromSeconds(SlowSeconds), stop.Token);
                        break;
                    case Fault.Endless:
                        await Endless(stream);
                        return;
                    case Fault.Hang:
                        await Task.Delay(Timeout.Infinite, stop.Token);
                        return;
                }
                var location = page.location is null ? "" : $"Location: {page.location}\r\n";
                var head = $"HTTP/1.1 {page.status} {(page.status == 200 ? "OK" : "Error")}\r\nContent-Length: {page.body.Length}\r\n"
                    + location + "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                var body = page.fault == Fault.Truncated ? page.body.AsMemory(0, page.body.Length / 2) : page.body;
                await stream.WriteAsync(body, stop.Token);
                await stream.FlushAsync(stop.Token);
                if (page.fault == Fault.Truncated) client.Client.LingerState = new LingerOption(true, 0);
            }
            catch (Exception)
            {
                // A dropped connection or a stopped site: the request just ends.
            }
        }
    }

    private async Task Endless(NetworkStream stream)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nContent-Type: application/octet-stream\r\n\r\n"), stop.Token);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'7');
        var size = Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n");
        var end = Encoding.ASCII.GetBytes("\r\n");
        for (int i = 0; i < 16 * 1024 && !stop.IsCancellationRequested; i++)
        {
            await stream.WriteAsync(size, stop.Token);
            await stream.WriteAsync(chunk, stop.Token);
            await stream.WriteAsync(end, stop.Token);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        listener?.Stop();
        try { acceptLoop?.Wait(2000); } catch (AggregateException) { }
        stop.Dispose();
    }
}
