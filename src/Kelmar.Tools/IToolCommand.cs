namespace Kelmar.Tools;

/// <summary>One command of the content pipeline command line.</summary>
public interface IToolCommand
{
    /// <summary>The word that selects the command, e.g. "build-versions".</summary>
    string Name { get; }
    /// <summary>One line of help.</summary>
    string Summary { get; }
    /// <summary>Runs the command with the arguments after its name; returns the process exit code.</summary>
    int Run(string[] args);
}

/// <summary>A failure the user can fix (bad argument, missing file); printed without a stack trace.</summary>
public sealed class ToolException(string message) : Exception(message);
