namespace Norvale.App.Commands;

/// <summary>A subcommand of the `norvale` tool. Implementations are found by reflection at start.</summary>
public interface IToolCommand
{
    /// <summary>The word on the command line ("play", "pack", …).</summary>
    string Name { get; }

    /// <summary>One line for the list of commands in the help.</summary>
    string Summary { get; }

    /// <summary>Runs with the arguments after the subcommand's name; returns the process exit code.</summary>
    int Run(string[] args);
}
