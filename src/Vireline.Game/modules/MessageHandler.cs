namespace Vireline.Module;

/// <summary>A message handler: the sender (none from every poster) and the argument record, if any.</summary>
public delegate void MessageHandler(object? sender, EventArgs? e);

/// <summary>A typed handler of a message with one value (carried as <see cref="OneEventArgs.arg"/>).</summary>
public delegate void MessageHandler<in T>(object? sender, T arg);

/// <summary>A typed handler of a message with two values (carried as <see cref="TwoEventArgs.arg1"/>, <see cref="TwoEventArgs.arg2"/>).</summary>
public delegate void MessageHandler<in T1, in T2>(object? sender, T1 arg1, T2 arg2);

/// <summary>A typed handler of a message with three values (carried as <see cref="ThreeEventArgs"/>).</summary>
public delegate void MessageHandler<in T1, in T2, in T3>(object? sender, T1 arg1, T2 arg2, T3 arg3);
