/*
 * Replays a Markdown tutorial as an executable script. Blocks turns the page's annotated fences
 * into Block records, which the long test carries out in page order, sending each command line to
 * Run. All steps of that test share the scratch folder _root, so a later command works on what
 * earlier blocks and commands left there. The other test compares the raw fence count with the
 * parsed blocks, because a fence the parser does not recognise would otherwise be skipped
 * unnoticed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Norvale.App;

namespace Norvale.Tests.Dev;

/// <summary>
/// docs/making-a-game.md, block by block in its order: files are written or appended into a scratch folder, and
/// commands run there with the built tool. A `play` runs headless on a fixed step with --strict, so any Lua
/// error of the tutorial's code fails the test; each command must end with exit code 0 and log what the page
/// says it logs.
/// </summary>
public sealed partial class TutorialTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-tutorial-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Tutorial()
    {
        // The docs folder is looked up beside the game directory, so this needs the source tree
        // and not just the built output.
        string game = GameLauncher.SourceGameDirectory() ?? throw new InvalidOperationException("the tests run from a build of a checkout");
        return File.ReadAllText(Path.Combine(Path.GetDirectoryName(game)!, "docs", "making-a-game.md"));
    }

    /// <summary>
    /// Kind and Argument are the two sides of the colon in the note's first line; Argument is empty
    /// for a bare "run". Code keeps its final newline, so an appended block starts on a fresh line.
    /// </summary>
    private sealed record Block(string Kind, string Argument, string[] Expect, string Code);

    /// <summary>
    /// The note must stand directly above its fence, with only whitespace between. Multiline lets ^
    /// find the closing fence at a line start, and the lazy code group stops at the first one.
    /// </summary>
    [GeneratedRegex(@"<!--\s*(?<note>.*?)-->\s*\n```[a-z]*\n(?<code>.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex AnnotatedBlock();

    private static List<Block> Blocks(string text)
    {
        var blocks = new List<Block>();
        foreach (Match m in AnnotatedBlock().Matches(text))
        {
            // For the note "file: lua/Main.lua", head becomes "file" and "lua/Main.lua". The split
            // limit of 2 leaves later colons in the argument. Lines after the first count only
            // when they start with "expect:".
            var note = m.Groups["note"].Value.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            string[] head = note[0].Split(':', 2, StringSplitOptions.TrimEntries);
            var expect = note.Skip(1).Where(l => l.StartsWith("expect:", StringComparison.Ordinal)).Select(l => l["expect:".Length..].Trim()).ToArray();
            blocks.Add(new Block(head[0], head.Length > 1 ? head[1] : "", expect, m.Groups["code"].Value));
        }
        return blocks;
    }

    [Fact]
    public void Every_code_block_of_the_tutorial_is_marked_to_be_run()
    {
        string text = Tutorial();
        // A block has an opening and a closing fence, so 12 marked blocks must give 24 fence
        // lines.
        int fences = Regex.Matches(text, "^```", RegexOptions.Multiline).Count;
        var blocks = Blocks(text);
        Assert.True(fences == 2 * blocks.Count, $"{fences / 2} code blocks, {blocks.Count} of them marked (<!-- run -->, <!-- file: PATH -->, <!-- append: PATH -->)");
        Assert.All(blocks, b => Assert.Contains(b.Kind, new[] { "run", "file", "append" }));
    }

    [Fact]
    public void The_tutorial_runs_from_norvale_new_to_the_panel()
    {
        var blocks = Blocks(Tutorial());
        // Without a lower bound, a pattern that matched nothing would leave the loop empty and the
        // test green.
        Assert.True(blocks.Count > 10, "the tutorial's blocks were found");
        foreach (var block in blocks)
        {
            switch (block.Kind)
            {
                case "file":
                case "append":
                    string path = Path.Combine(_root, block.Argument);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    if (block.Kind == "file") File.WriteAllText(path, block.Code);
                    else File.AppendAllText(path, block.Code);
                    break;
                case "run":
                    // Each line is a process of its own, and each must log every expected text of
                    // the block.
                    foreach (string line in block.Code.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                        Run(line, block.Expect);
                    break;
            }
        }
    }

    private void Run(string line, string[] expect)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.True(words[0] is "norvale" or "./norvale", $"the tutorial runs only norvale commands: {line}");
        words.RemoveAt(0);
        if (words[0] == "play")
        {
            // As a person would see it, but headless, bounded and failing on the first script error.
            foreach (var (flag, value) in new[] { ("--headless", null), ("--fixed-dt", "0.016"), ("--frames", "900"), ("--offline", null), ("--strict", null) })
                if (!words.Contains(flag)) { words.Add(flag); if (value is not null) words.Add(value); }
            words.AddRange(["--data-dir", Path.Combine(_root, "data")]);
        }
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _root };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Norvale.App.dll"));
        foreach (string w in words) start.ArgumentList.Add(w);
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        // The two streams raise this on other threads, hence the lock. Null data marks the end of
        // a stream.
        void Collect(object _, DataReceivedEventArgs e) { if (e.Data is not null) lock (output) output.AppendLine(e.Data); }
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        // Both pipes are drained while the process runs; a full one would block the child until
        // the timeout.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"'{line}' did not end");
        }
        // The wait with a timeout can return before the output handlers are done. This one waits
        // for them too, so the last lines are in the text checked below.
        process.WaitForExit();
        string text;
        lock (output) text = output.ToString();
        Assert.True(process.ExitCode == 0, $"'{line}' ended with exit code {process.ExitCode}:\n{text}");
        foreach (string e in expect) Assert.True(text.Contains(e, StringComparison.Ordinal), $"'{line}' did not log '{e}':\n{text}");
    }
}
