using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Vireline.Engine;
using WebRequest = Vireline.Engine.Net.WebRequest;

namespace Vireline.Bench.Figures;

/// <summary>
/// What a site that never ends its bodies costs the game: the bytes allocated and the growth of resident
/// memory while N downloads at once meet endless chunked bodies and are refused at their limit, against
/// N downloads of a body exactly at the limit measured in the same run (ratio 1 means a hostile body costs
/// no more than the largest good one). The site runs in the same process on Kestrel, so both sides of the
/// ratio include its share alike.
/// </summary>
public sealed class DownloadBoundFigure : IBenchFigure
{
    public string Name => "download-bound";

    public string Usage => "[N=12] [LIMIT_MIB=4]: N endless bodies at once against N bodies of LIMIT_MIB";

    public int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0]) : 12;
        long limit = (args.Length > 1 ? long.Parse(args[1]) : 4) << 20;
        // Every refusal is logged; the figure's line is what counts here.
        Log.ConsoleEnabled = false;
        using var server = new BodyServer(limit);
        var good = Measure(server.Url("/good"), n, limit, expectSuccess: true);
        var endless = Measure(server.Url("/endless"), n, limit, expectSuccess: false);
        if (good is null || endless is null) return 1;
        Console.WriteLine($"downloads={n} limit_mib={limit >> 20} " +
                          $"good_alloc_mib={good.Value.alloc >> 20} endless_alloc_mib={endless.Value.alloc >> 20} alloc_ratio={PaintBench.F((double)endless.Value.alloc / good.Value.alloc)} " +
                          $"good_rss_growth_mib={good.Value.rss >> 20} endless_rss_growth_mib={endless.Value.rss >> 20}");
        return 0;
    }

    private static (long alloc, long rss)? Measure(string url, int n, long limit, bool expectSuccess)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long rss0 = Environment.WorkingSet;
        long alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        var requests = Enumerable.Range(0, n).Select(_ =>
        {
            var r = WebRequest.Get(url);
            r.maxBodyBytes = limit;
            r.SendWebRequest();
            return r;
        }).ToList();
        long peak = rss0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (requests.Any(r => !r.isDone) && DateTime.UtcNow < deadline)
        {
            MainThread.Drain();
            peak = Math.Max(peak, Environment.WorkingSet);
            Thread.Sleep(1);
        }
        long alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
        bool ok = requests.All(r => r.isDone && (r.result == WebRequestResult.Success) == expectSuccess);
        foreach (var r in requests) r.Dispose();
        if (!ok)
        {
            Console.Error.WriteLine($"{url}: not every download ended as expected");
            return null;
        }
        return (alloc, peak - rss0);
    }

    /// <summary>"/good" answers a body of the limit's size; "/endless" a chunked body until the client leaves (at most 1 GiB).</summary>
    private sealed class BodyServer : IDisposable
    {
        private readonly WebApplication app;
        private readonly int port;

        public BodyServer(long size)
        {
            var good = new byte[size];
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            app = builder.Build();
            app.Run(async context =>
            {
                if (context.Request.Path == "/good")
                {
                    context.Response.ContentLength = good.Length;
                    await context.Response.Body.WriteAsync(good, context.RequestAborted);
                    return;
                }
                var chunk = new byte[64 * 1024];
                for (int i = 0; i < 16 * 1024 && !context.RequestAborted.IsCancellationRequested; i++)
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            });
            app.StartAsync().GetAwaiter().GetResult();
            port = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        }

        public string Url(string path) => $"http://127.0.0.1:{port}{path}";

        public void Dispose()
        {
            try { app.StopAsync().GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
