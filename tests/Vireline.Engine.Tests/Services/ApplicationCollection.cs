namespace Vireline.Engine.Tests.Services;

/// <summary>
/// Tests of the process-wide services (data folder, preferences, the log's sinks). They run on their
/// own: a test in another class that moves the data folder or logs meanwhile would change what they see.
/// </summary>
[CollectionDefinition("Application", DisableParallelization = true)]
public sealed class ApplicationCollection;
