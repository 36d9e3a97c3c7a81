namespace Vireline.Bench;

/// <summary>
/// One bench figure, run as <c>dotnet run -c Release --project bench/Vireline.Bench -- NAME [args]</c>.
/// A figure prints one result line per measured value, each with its baseline measured in the same run.
/// </summary>
public interface IBenchFigure
{
    /// <summary>The name typed on the command line.</summary>
    string Name { get; }

    /// <summary>One line telling what is measured and which arguments it takes.</summary>
    string Usage { get; }

    /// <summary>Runs the figure and returns the process exit code.</summary>
    int Run(string[] args);
}
