namespace Vireline.Content.Site;

/// <summary>Progress of a build: pictures handled so far out of all, and what is happening to which picture.</summary>
public readonly record struct BuildProgress(int done, int total, string picture, string stage);
