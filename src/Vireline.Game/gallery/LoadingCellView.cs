using Vireline.Engine;

namespace Vireline.Gallery;

/// <summary>The row shown while a list has nothing to show yet: a turning loading image.</summary>
public sealed class LoadingCellView : RecyclingCellView { }
