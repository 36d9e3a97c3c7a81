using System.CommandLine;

namespace Vireline.Content.Cli;

/// <summary>One verb of the <c>vireline-content</c> command line; every implementation in this assembly is added.</summary>
public interface IContentVerb
{
    /// <summary>Creates the verb's command with its arguments, options and action.</summary>
    Command Create();
}
