/*
 * Checks how VibrationUtility hands a requested duration to the controller held in its static
 * rumble field, with a fake that records calls or throws. Each test sets the field itself, and
 * Dispose resets the utility so the fake does not reach the next test.
 */
using Vireline.Engine;
using Vireline.Game.Tests.Data;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

[Collection(StaticStateCollection.Name)]
public sealed class VibrationTests : IDisposable
{
    public void Dispose() => VibrationUtility.Reset();

    [Theory]
    [InlineData(200L, 200L)]
    [InlineData(1L, 1L)]
    [InlineData(60_000L, VibrationUtility.MaxMilliseconds)]
    [InlineData(0L, null)]
    [InlineData(-5L, null)]
    public void A_connected_controller_rumbles_for_the_time_asked(long asked, long? rumbled)
    {
        var pad = new FakeRumble();
        VibrationUtility.rumble = pad;
        VibrationUtility.Vibrate(asked);
        // Zero and negative requests must make no call at all, so null stands for an empty list;
        // 60,000 must arrive as MaxMilliseconds.
        Assert.Equal(rumbled is null ? [] : [rumbled.Value], pad.calls);
    }

    [Fact]
    public void Without_a_controller_nothing_happens()
    {
        // Nothing is asserted: the test passes when no exception escapes.
        VibrationUtility.rumble = null;
        VibrationUtility.Vibrate(200);
    }

    [Fact]
    public void A_failing_controller_is_logged_and_ignored()
    {
        VibrationUtility.rumble = new FakeRumble { fails = true };
        using var log = new LogCapture();
        VibrationUtility.Vibrate(200);
        Assert.Contains(log.lines, l => l.level == LogLevel.Warning && l.text.StartsWith("[VibrationUtility] fake"));
    }

    private sealed class FakeRumble : IControllerRumble
    {
        public readonly List<long> calls = new();
        public bool fails;
        public string Name => "fake";

        public bool Rumble(long milliseconds)
        {
            if (fails) throw new IOException("unplugged");
            calls.Add(milliseconds);
            return true;
        }
    }
}
