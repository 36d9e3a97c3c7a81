using System.Diagnostics;
using System.Text;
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
        private readonly Process process;
        private readonly string home;
        private readonly string displayName;
        private readonly StringBuilder output = new();
        private string? window;

        private OfflineGame(Process process, string home, string displayName)
        {
            this.process = process;
            this.home = home;
            this.displayName = displayName;
        }

        public string Output
        {
            get { lock (output) return output.ToString(); }
        }

        public bool HasExited => process.HasExited;

        public static OfflineGame Start(string displayName, string language)
        {
            var (file, prefix) = GameProcess.FindExecutable();
            var unshare = Tool.Find("unshare") ?? throw new InvalidOperationException("unshare (util-linux) is needed to run the game without a network");
            var home = Path.Combine(Path.GetTempPath(), "vireline-offline-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(home);
            var psi = new ProcessStartInfo(unshare)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                WorkingDirectory = home,
            };
            // As root a network namespace needs no user namespace; otherwise map the user to root inside one.
            if (Environment.UserName != "root") psi.ArgumentList.Add("--map-root-user");
            psi.ArgumentList.Add("--net");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(file);
            foreach (var a in prefix) psi.ArgumentList.Add(a);
            // A remote origin as a deployed game has; without one the game would serve its own pictures on this machine.
            foreach (var a in new[] { "--data-dir", Path.Combine(home, "data"), "--window", "540x960", "--content-origin", Utility.DeploymentSettings.DefaultOrigin }) psi.ArgumentList.Add(a);
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "xdg-data");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "xdg-config");
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "xdg-cache");
            psi.Environment["DISPLAY"] = displayName;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            // A desktop set to English with the player's preferred language first, as a desktop session sets them.
            psi.Environment.Remove("LC_ALL");
            psi.Environment.Remove("LC_MESSAGES");
            psi.Environment["LANG"] = "en_US.UTF-8";
            psi.Environment["LANGUAGE"] = language;

            var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
            p.StandardInput.Close();
            var game = new OfflineGame(p, home, displayName);
            p.OutputDataReceived += (_, e) => game.Append(e.Data);
            p.ErrorDataReceived += (_, e) => game.Append(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return game;
        }

        private void Append(string? line)
        {
            if (line is null) return;
            lock (output) output.AppendLine(line);
        }

        private string Window()
        {
            if (window is not null) return window;
            var clock = Stopwatch.StartNew();
            var env = new Dictionary<string, string?> { ["DISPLAY"] = displayName };
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                if (process.HasExited) throw new InvalidOperationException($"the game exited ({process.ExitCode}) before its window appeared:\n{Output}");
                var r = Tool.Run("xdotool", new[] { "search", "--name", $"^{GameProcess.WindowTitle}$" }, env);
                var id = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                if (r.ok && id is not null) return window = id;
                Thread.Sleep(100);
            }
            throw new TimeoutException("no game window:\n" + Output);
        }

        public Screenshot Screenshot()
        {
            var text = Tool.XDoTool(displayName, "getwindowgeometry", "--shell", Window());
            var values = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).Where(p => p.Length == 2)
                .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim()));
            return Vireline.Window.Tests.Screenshot.Capture(displayName, new WindowGeometry(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]));
        }

        public Screenshot WaitFor(Func<Screenshot, bool> ready, string what)
        {
            if (TryWaitFor(ready, TimeSpan.FromSeconds(30), out var shot)) return shot;
            Console.WriteLine("last screenshot: " + shot.SavePng("network-warning-timeout"));
            throw new TimeoutException($"the window never showed {what}:\n{Output}");
        }

        /// <summary>Screenshots until one satisfies <paramref name="ready"/> (true) or the time is up or the game stopped (false).</summary>
        public bool TryWaitFor(Func<Screenshot, bool> ready, TimeSpan timeout, out Screenshot shot)
        {
            var clock = Stopwatch.StartNew();
            do
            {
                shot = Screenshot();
                if (ready(shot)) return true;
                Thread.Sleep(150);
            }
            while (clock.Elapsed < timeout && !process.HasExited);
            return false;
        }

        public void Click(int x, int y)
        {
            Tool.XDoTool(displayName, "mousemove", "--window", Window(), x.ToString(), y.ToString());
            Tool.XDoTool(displayName, "mousedown", "1");
            Thread.Sleep(60);
            Tool.XDoTool(displayName, "mouseup", "1");
        }

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    Tool.Run("kill", new[] { "-TERM", process.Id.ToString() });
                    if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
                }
                process.WaitForExit();
            }
            catch (InvalidOperationException) { }
            process.Dispose();
            GameProcess.TryDelete(home);
        }
    }
}
