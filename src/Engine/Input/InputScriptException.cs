namespace Engine.Input;

/// <summary>A broken input script: the message names the file, the line and the column (both from 1).</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(string source, int line, int column, string problem)
        : base($"{source}:{line}:{column}: {problem}")
    {
        Source = source;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public new string Source { get; }
    public int Line { get; }
    public int Column { get; }
    public string Problem { get; }
}
