namespace Vireline.Module;

/// <summary>Message argument record with three values.</summary>
public class ThreeEventArgs : EventArgs
{
    /// <summary>The first value.</summary>
    public object? arg1;
    /// <summary>The second value.</summary>
    public object? arg2;
    /// <summary>The third value.</summary>
    public object? arg3;

    public ThreeEventArgs() { }
    public ThreeEventArgs(object? arg1, object? arg2, object? arg3)
    {
        this.arg1 = arg1;
        this.arg2 = arg2;
        this.arg3 = arg3;
    }
}
