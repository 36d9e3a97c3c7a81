/*
 * Answers HTTP requests on loopback with canned responses and records what was asked. The
 * constructor starts listening and runs AcceptLoop, which gives each connection its own Serve
 * task; Serve reads one head at a time, records it and picks the answer by path. Tests add routes
 * while those tasks run, so the route table is locked on both sides. Dispose cancels the shared
 * token and closes the sockets, which is what ends the connections left waiting on purpose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vireline.Engine.Tests.Net;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 (a free port) for the web request tests. Each route
/// answers with fixed bytes; "/hang" accepts the connection and never answers; "/endless" answers 200
/// with a chunked body that never ends; "/stall" sends its head and a few bytes, then nothing.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Serve writes Content-Length itself from the body's length, so headers should hold just the
    /// additional ones.
    /// </summary>
    public sealed record Response(int status, string reason, byte[] body, params (string name, string value)[] headers);

    /// <summary>
    /// Port 0 lets the system choose a free port; the number can be read through Port once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Response> routes = new();
    /// <summary>
    /// Kept so that Dispose can close connections whose tasks are still reading or writing.
    /// </summary>
    private readonly List<TcpClient> clients = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackHttpServer()
    {
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Every request's head as received ("GET /path HTTP/1.1" and the header lines).</summary>
    public List<string> Requests { get; } = new();

    /// <summary>
    /// A second call with the same path replaces the earlier response, from the next request on.
    /// </summary>
    public void Route(string path, Response response)
    {
        lock (routes) routes[path] = response;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation, a stopped listener or another accept failure ends the loop for good.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            lock (clients) clients.Add(client);
            // Not awaited, so a connection that hangs does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            // The connection stays open after an answer, so a client may send several requests
            // over it; a null head means it has closed its side.
            while (true)
            {
                var head = await ReadHead(stream);
                if (head is null) return;
                lock (Requests) Requests.Add(head);
                // "GET /ok HTTP/1.1" splits into "GET", "/ok" and "HTTP/1.1", so index 1 is the
                // path, with any query string still attached.
                var path = head.Split(' ')[1];
                if (path == "/hang") { await Task.Delay(Timeout.Infinite, stop.Token); return; }
                if (path == "/endless") { await Endless(stream); return; }
                if (path == "/stall")
                {
                    // The head promises 100 bytes and three follow, so the client is left waiting
                    // for the other 97.
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nabc"u8.ToArray());
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                Response? r;
                lock (routes) routes.TryGetValue(path, out r);
                r ??= new Response(404, "Not Found", "missing"u8.ToArray());
                var sb = new StringBuilder($"HTTP/1.1 {r.status} {r.reason}\r\nContent-Length: {r.body.Length}\r\n");
                foreach (var (n, v) in r.headers) sb.Append($"{n}: {v}\r\n");
                sb.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
                await stream.WriteAsync(r.body);
            }
        }
        catch (Exception) { /* the test ended the connection */ }
    }

    /// <summary>64 KiB chunks until the client goes away (or at most 4 GiB, so a broken client cannot keep it going).</summary>
    private async Task Endless(NetworkStream stream)
    {
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nContent-Type: application/octet-stream\r\n\r\n"u8.ToArray(), stop.Token);
        var chunk = new byte[64 * 1024];
        // Chunk sizes are written in hex: 65536 gives the line "10000".
        var head = Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n");
        for (int i = 0; i < 65536 && !stop.IsCancellationRequested; i++)
        {
            await stream.WriteAsync(head, stop.Token);
            await stream.WriteAsync(chunk, stop.Token);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop.Token);
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line, so nothing after the head is consumed. A connection
    /// that closes before that gives null, even if part of a head had arrived.
    /// </summary>
    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n')
                return Encoding.ASCII.GetString(buffer.ToArray());
        }
    }

    public void Dispose()
    {
        // The token is cancelled first, which releases the accept loop and the handlers waiting
        // without end; closing the clients then breaks reads that do not watch the token.
        stop.Cancel();
        listener.Stop();
        lock (clients) foreach (var c in clients) c.Dispose();
        try { loop.Wait(2000); } catch (Exception) { }
    }
}
