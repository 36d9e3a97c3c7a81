namespace Vireline.Module;

/// <summary>Message argument record with one value.</summary>
public class OneEventArgs : EventArgs
{
    /// <summary>The value.</summary>
    public object? arg;

    public OneEventArgs() { }
    public OneEventArgs(object? arg) => this.arg = arg;
}
