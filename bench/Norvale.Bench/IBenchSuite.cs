namespace Norvale.Bench;

/// <summary>One suite of `./bench`: measures our code against a peer doing the same work in the same run.</summary>
public interface IBenchSuite
{
    /// <summary>The suite's name on the command line ("engine", "lua", …).</summary>
    string Name { get; }

    IEnumerable<BenchResult> Run();
}
