using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vireline.Acceptance.Support;

/// <summary>How one path of the <see cref="FaultySite"/> misbehaves.</summary>
internal enum Fault
{
    /// <summary>Answers normally.</summary>
    None,
    /// <summary>Answers after a delay (longer than the game waits).</summary>
    Slow,
    /// <summary>Promises the whole body, sends half and closes the connection.</summary>
    Truncated,
    /// <summary>Accepts the connection and closes it without a word.</summary>
    Drop,
    /// <summary>Answers 200 with a chunked body that goes on until the client leaves (at most 1 GiB).</summary>
    Endless,
}

/// <summary>
/// A content site on 127.0.0.1 that can misbehave per path: status codes, bodies cut short, dropped
/// connections, slow answers, or the whole site going down (its port refusing connections). Records the
/// paths asked for. Stopped when disposed (once; later calls do nothing).
/// </summary>
internal sealed class FaultySite : IDisposable
{
    private sealed record Page(int status, byte[] body, Fault fault, string? location = null);

    private readonly ConcurrentDictionary<string, Page> pages = new();
    private readonly ConcurrentQueue<string> log = new();
    private readonly CancellationTokenSource stop = new();
    private TcpListener? listener;
    private Task? acceptLoop;
    private bool disposed;

    public FaultySite()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(() => AcceptLoop(listener));
    }

    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";

    /// <summary>Seconds a <see cref="Fault.Slow"/> answer waits before it starts.</summary>
    public double SlowSeconds { get; set; } = 4;

    public void Put(string path, byte[] body, int status = 200, Fault fault = Fault.None) => pages[path] = new Page(status, body, fault);
    public void Put(string path, string text, int status = 200, Fault fault = Fault.None) => Put(path, Encoding.UTF8.GetBytes(text), status, fault);

    /// <summary>Answers <paramref name="path"/> with a redirect to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location, int status = 302) => pages[path] = new Page(status, Array.Empty<byte>(), Fault.None, location);

    /// <summary>Makes an existing path misbehave (or behave again).</summary>
    public void Break(string path, Fault fault, int? status = null)
    {
        var p = pages.TryGetValue(path, out var old) ? old : new Page(404, Encoding.ASCII.GetBytes("not found"), Fault.None);
        pages[path] = p with { fault = fault, status = status ?? p.status };
    }

    public List<string> Paths => log.ToList();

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
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                var path = requestLine.Split(' ')[1];
                log.Enqueue(path);
                var page = pages.TryGetValue(path, out var p) ? p : new Page(404, Encoding.ASCII.GetBytes("not found"), Fault.None);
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
