namespace Vireline.Engine.Assets;

/// <summary>A bundle load in flight; <see cref="bundle"/> is set (or stays null on failure) when done.</summary>
public sealed class ResourceBundleLoadOperation : AsyncOperation
{
    /// <summary>The loaded bundle, or null when it could not be read.</summary>
    public ResourceBundle? bundle { get; private set; }

    internal void Complete(ResourceBundle? loaded)
    {
        bundle = loaded;
        Finish();
    }
}
