using Vireline.Engine;
using Vireline.Module;
using Vireline.Utility;

namespace Vireline.Content.Tests.Support;

/// <summary>Static state (the main-thread queue) shared by tests that fetch through the game's own requests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    public const string Name = "main thread";
}

/// <summary>Fetches content exactly as the game does: its request builder, the engine's web request, its body decoding.</summary>
public static class GameFetch
{
    /// <summary>Runs one request to completion, pumping the main-thread queue as the frame loop would.</summary>
    public static (bool ok, byte[]? body, long status) Request(string url, bool dataDocument)
    {
        using var request = ContentRequest.Get(url, dataDocument);
        request.SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.isDone && DateTime.UtcNow < deadline)
        {
            MainThread.Drain();
            Thread.Sleep(2);
        }
        return (ContentRequest.Succeeded(request), request.bytes, request.responseCode);
    }

    /// <summary>
    /// Loads one configuration document as the game does: the check file, then the data file with the two
    /// "gzip" headers, decoded; returns the JSON text and whether the check value matched it.
    /// </summary>
    public static (string json, bool checkMatches) Document(string configBase, string folder, string file)
    {
        var check = Request(configBase + "/" + folder + "/" + file + ".ck", dataDocument: false);
        var data = Request(configBase + "/" + folder + "/" + file + ".dat", dataDocument: true);
        if (!check.ok || !data.ok) throw new InvalidOperationException($"{file}: request failed ({check.status}, {data.status})");
        var json = ContentBody.DecodeText(data.body!);
        var checkText = System.Text.Encoding.UTF8.GetString(check.body!);
        return (json, checkText == ArchiveUtility.MD5(json));
    }

    /// <summary>Walks a whole site from its two bases as the game would: configurations, lists, every package and thumbnail.</summary>
    public static List<string> WalkSite(string origin, Func<string, byte[]> expectedBytes)
    {
        var problems = new List<string>();
        string configBase = origin + "/a", levelBase = origin + "/dat/";
        var (gc, gcOk) = Document(configBase, "gc", "gc");
        if (!gcOk) problems.Add("gc check value");
        if (JsonMapping.TryFromJson<GameConfig>(gc) is null) problems.Add("gc does not map");
        var (cc, ccOk) = Document(configBase, "cc", "cc");
        if (!ccOk) problems.Add("cc check value");
        var categories = JsonMapping.TryFromJson<CategoryConfig>(cc)!;
        var (dc, dcOk) = Document(configBase, "dc", "dc");
        if (!dcOk) problems.Add("dc check value");
        var levels = JsonMapping.TryFromJson<DailyConfig>(dc)!.data.Select(l => l.n).ToList();
        foreach (var c in categories.data)
        {
            var (lc, ok) = Document(configBase, "lc", c.n);
            if (!ok) problems.Add(c.n + " check value");
            var list = JsonMapping.TryFromJson<LevelConfig>(lc)!;
            if (list.cid != c.n) problems.Add(c.n + " cid");
            levels.AddRange(list.data.Select(l => l.n));
        }
        foreach (var level in levels.Distinct())
        {
            foreach (var (url, relative) in new[] { (levelBase + level + "/" + level + ".dat", $"dat/{level}/{level}.dat"), (levelBase + level + "/" + level + ".png", $"dat/{level}/{level}.png") })
            {
                var r = Request(url, dataDocument: false);
                if (!r.ok) problems.Add(url + " failed " + r.status);
                else if (!r.body!.AsSpan().SequenceEqual(expectedBytes(relative))) problems.Add(url + " differs from the site's file");
            }
        }
        return problems;
    }
}
