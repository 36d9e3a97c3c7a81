namespace Vireline.Window.Tests;

/// <summary>
/// Only one copy of the game uses a data folder at a time: a second start is turned away with a line
/// saying why and leaves the first untouched; once the first is gone, even killed, the folder is free.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SingleInstanceWindowTests
{
    private readonly XvfbDisplay display;

    public SingleInstanceWindowTests(XvfbDisplay display) => this.display = display;

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_is_turned_away_and_a_killed_copy_leaves_the_folder_free()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vireline-instance-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dataDir);
        try
        {
            using (var first = GameProcess.Start(display.Name, dataDir, window: "320x568", extraArgs: new[] { "--placeholder" }))
            {
                first.WaitForWindow();
                first.WaitForFirstFrames();
                var log = File.ReadAllText(Path.Combine(dataDir, "vireline.log"));

                using (var second = GameProcess.Start(display.Name, dataDir, window: "320x568", extraArgs: new[] { "--placeholder" }))
                {
                    Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the second copy kept running");
                    Assert.Equal(1, second.ExitCode);
                    Assert.Equal($"Vireline is already running with the data folder '{dataDir}'; only one copy can use it at a time.", second.Output.Trim());
                }
                Assert.False(first.HasExited, "the first copy ended when a second was started");
                // The turned-away copy wrote nothing, not even to the log.
                Assert.Equal(log, File.ReadAllText(Path.Combine(dataDir, "vireline.log")));

                first.Kill();
                Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)));
            }

            using var third = GameProcess.Start(display.Name, dataDir, window: "320x568", extraArgs: new[] { "--placeholder" });
            third.WaitForWindow();
            Assert.False(third.HasExited, "a killed copy's lock kept the folder locked:\n" + third.Output);
        }
        finally
        {
            GameProcess.TryDelete(dataDir);
        }
    }
}
