namespace Vireline.Engine.Tests.Core;

/// <summary>
/// Tests that run the frame loop share the engine's static state (objects, time, input), so they
/// run one at a time in this collection. Each test starts the engine afresh.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
