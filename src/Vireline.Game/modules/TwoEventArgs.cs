namespace Vireline.Module;

/// <summary>Message argument record with two values.</summary>
public class TwoEventArgs : EventArgs
{
    /// <summary>The first value.</summary>
    public object? arg1;
    /// <summary>The second value.</summary>
    public object? arg2;

    public TwoEventArgs() { }
    public TwoEventArgs(object? arg1, object? arg2)
    {
        this.arg1 = arg1;
        this.arg2 = arg2;
    }
}
