namespace Vireline.Engine.Tests;

/// <summary>Stands in for the frame loop: drains the main-thread queue until an operation is done.</summary>
internal static class Pump
{
    public static void Until(AsyncOperation op, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!op.isDone && DateTime.UtcNow < deadline)
        {
            MainThread.Drain();
            Thread.Sleep(2);
        }
        MainThread.Drain();
        Assert.True(op.isDone, "the operation did not finish in time");
    }
}
