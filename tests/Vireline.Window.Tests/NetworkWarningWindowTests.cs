using Vireline.Engine;

namespace Vireline.Window.Tests;

/// <summary>
/// The real executable started without any network (in a network namespace of its own, which has
/// only a loopback that is down) and with a desktop language: the launch shows the localised
/// warning, and confirming it only closes it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NetworkWarningWindowTests
{
    private static readonly Color32 ButtonColor = new(232, 106, 92, 255);
    private static readonly Color32 CardColor = new(255, 255, 255, 255);
    private static readonly Color32 LaunchBackground = new(253, 246, 236, 255);

    // At 540 × 960 the reference canvas is drawn at half size: the card is 440 × 450 around the centre.
    private static readonly RectInt OkButton = new(150, 615, 240, 50);
    private static readonly RectInt Description = new(90, 400, 360, 170);

    private readonly XvfbDisplay display;

    public NetworkWarningWindowTests(XvfbDisplay display) => this.display = display;

    [WindowFact]
    public void Offline_launch_shows_the_network_warning_in_the_desktop_language_and_ok_closes_it()
    {
        var shots = new Dictionary<string, Screenshot>();
        foreach (var language in new[] { "ja", "ar" })
        {
            using var game = OfflineGame.Start(display.Name, language);
            var shot = game.WaitFor(s => s.Count(OkButton, ButtonColor, tolerance: 10) > OkButton.width * OkButton.height / 2, "the warning's OK button");
            shots[language] = shot;
            Console.WriteLine($"network warning ({language}): " + shot.SavePng("network-warning-" + language));
            try
            {
                Assert.True(Screenshot.Near(shot[80, 480], CardColor, 2), "no card behind the text");
                // The launch screen is dimmed, not hidden.
                var corner = shot[4, 4];
                Assert.False(Screenshot.Near(corner, LaunchBackground, 10), "the backdrop does not dim the launch screen");
                Assert.True(corner.r + corner.g + corner.b > 200, "the backdrop hides the launch screen");
                int ink = shot.Count(Description, c => c.r < 150 && c.g < 150 && c.b < 170);
                Assert.True(ink > 400, $"the warning text is missing ({ink} dark pixels)");
            }
            catch
            {
                Console.WriteLine(game.Output);
                throw;
            }

            game.Click(270, 640);
            var closed = game.WaitFor(s => s.Count(OkButton, ButtonColor, tolerance: 10) == 0 && Screenshot.Near(s[4, 4], LaunchBackground, 3), "the warning to close");
            // Watched for a moment: a relaunch would bring the warning back.
            bool back = game.TryWaitFor(s => !Screenshot.Near(s[4, 4], LaunchBackground, 3), TimeSpan.FromSeconds(0.5), out var after);
            Assert.False(game.HasExited, "the game stopped after OK:\n" + game.Output);
            Assert.False(back, "the warning came back (the launch relaunched)");
            Assert.True(Screenshot.Near(after[4, 4], LaunchBackground, 3), "the warning came back (the launch relaunched)");
            Assert.DoesNotContain("[PlayerModule]", game.Output);
        }
        // Two languages, two different texts in the same place.
        Assert.True(shots["ja"].CountDifferent(shots["ar"], Description, tolerance: 40) > 500, "the warning reads the same in Japanese and Arabic");
    }

    /// <summary>The game run in a network namespace of its own, on the test display, with its own home and data.</summary>
    private sealed class OfflineGame : IDisposable
    {
        private readonly GameProcess game;
        private readonly string data;

        private OfflineGame(GameProcess game, string data)
        {
            this.game = game;
            this.data = data;
        }

        public string Output => game.Output;

        public bool HasExited => game.HasExited;

        public static OfflineGame Start(string displayName, string language)
        {
            var (file, prefix) = GameProcess.FindExecutable();
            var unshare = Tool.Find("unshare") ?? throw new InvalidOperationException("unshare (util-linux) is needed to run the game without a network");
            var data = Path.Combine(Path.GetTempPath(), "vireline-offline-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(data);
            var args = new List<string>();
            // As root a network namespace needs no user namespace; otherwise map the user to root inside one.
            if (Environment.UserName != "root") args.Add("--map-root-user");
            args.AddRange(new[] { "--net", "--", file });
            args.AddRange(prefix);
            // A remote origin as a deployed game has; without one the game would serve its own pictures on this machine.
            args.AddRange(new[] { "--data-dir", data, "--window", "540x960", "--content-origin", DeploymentSettings.DefaultOrigin });
            // A desktop set to English with the player's preferred language first, as a desktop session sets them.
            var environment = new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8", ["LANGUAGE"] = language };
            var game = GameProcess.StartRaw(displayName, args, data, environment, executable: unshare, unset: new[] { "LC_ALL", "LC_MESSAGES" });
            return new OfflineGame(game, data);
        }

        public Screenshot WaitFor(Func<Screenshot, bool> ready, string what) => game.WaitForScreenshot(ready, what);

        /// <summary>Screenshots until one satisfies <paramref name="ready"/> (true) or the time is up or the game stopped (false).</summary>
        public bool TryWaitFor(Func<Screenshot, bool> ready, TimeSpan timeout, out Screenshot shot) => game.TryWaitForScreenshot(ready, timeout, out shot);

        public void Click(int x, int y) => game.Click(x, y, holdSeconds: 0.06);

        public void Dispose()
        {
            game.Dispose();
            GameProcess.TryDelete(data);
        }
    }
}
