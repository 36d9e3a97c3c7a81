/*
 * Checks the parts of EvdevRumble that need no controller: the sizes and request codes it shares
 * with the Linux kernel, the reading of capability bits, and the handling of a device folder with
 * nothing usable in it.
 */
using Vireline.Game.Tests.Data;
using Vireline.Utility;

namespace Vireline.Game.Tests.Services;

public sealed class EvdevRumbleTests
{
    [Fact]
    public unsafe void Records_and_requests_match_the_kernel_s_on_this_machine()
    {
        if (IntPtr.Size != 8) return; // the figures below are those of 64-bit Linux
        Assert.Equal(48, sizeof(EvdevRumble.FfEffect));
        Assert.Equal(24, sizeof(EvdevRumble.InputEvent));
        // A Linux request code carries the size of its argument in the bits from 16 up: 0x30 is
        // the 48 bytes of FfEffect, 0x10 the 16 passed to EVIOCGBIT. A wrong record layout would
        // therefore change the code as well.
        Assert.Equal((nuint)0x40304580, EvdevRumble.EVIOCSFF);
        Assert.Equal((nuint)0x80104535, EvdevRumble.EVIOCGBIT(EvdevRumble.EV_FF, 16));
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x01, 0, 0, 0, 0, 0 }, true)] // bit 0x50 alone
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xFE, 0, 0, 0, 0, 0 }, false)] // its neighbours only
    [InlineData(new byte[] { 0xFF, 0xFF }, false)] // too short to hold it
    public void Rumble_is_read_from_the_capability_bits(byte[] bits, bool rumble)
    {
        // Bit 0x50 is 80, so it is bit 0 of byte 10; an array of two bytes ends at bit 15.
        Assert.Equal(rumble, EvdevRumble.HasBit(bits, EvdevRumble.FF_RUMBLE));
    }

    [Fact]
    public void Nodes_that_are_no_controllers_are_skipped_and_nothing_rumbles()
    {
        using var temp = new TempDir();
        File.WriteAllText(temp["event0"], "not a device");
        Directory.CreateDirectory(temp["event1"]);
        using var rumble = new EvdevRumble(temp.Path);
        Assert.False(rumble.Rumble(200));
        Assert.Empty(rumble.Controllers);
        using var none = new EvdevRumble(temp["missing"]);
        Assert.False(none.Rumble(200));
    }
}
