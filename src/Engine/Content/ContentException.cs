namespace Engine.Content;

/// <summary>A content file that cannot be used: where it is broken and what was expected there.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string location, string problem, Exception? inner = null)
        : base($"{file}: {location}: {problem}", inner)
    {
        File = file;
        Location = location;
        Problem = problem;
    }

    /// <summary>The file (or "(memory)" for text given directly).</summary>
    public string File { get; }

    /// <summary>"line L, column C" for syntax errors, a JSON path ("$.children[0].components[1].speed") otherwise.</summary>
    public string Location { get; }

    public string Problem { get; }
}
