namespace Vireline.Module;

/// <summary>A message handler: the sender (none from every poster) and the argument record, if any.</summary>
public delegate void MessageHandler(object? sender, EventArgs? e);
