/*
 * Creates a starter game with the new command and puts it through play, pack and patch, checking
 * exit codes, output and files. Most of these steps go through NorvaleProcess, on folders below a
 * temporary root that Dispose deletes. The last test needs no written game: UsedMembers collects
 * the host members named in the starter's scripts, and each one must appear in its type's section
 * of the generated Lua API reference.
 */
using System.Text.RegularExpressions;
using Norvale.App.Commands;
using Norvale.Tests.Boot;

namespace Norvale.Tests.Dev;

/// <summary>`norvale new` writes a small game that runs as it is, packs like game/, and calls only documented API.</summary>
public sealed class StarterGameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-new-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The target folder does not exist yet, so the command has to create it; a failure here stops
    /// the calling test before its own checks.
    /// </summary>
    private string NewGame()
    {
        string game = Path.Combine(_root, "mygame");
        var run = NorvaleProcess.Run("new", game);
        Assert.True(run.ExitCode == 0, run.ToString());
        return game;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_game_plays_headless_without_errors(bool offline)
    {
        string game = NewGame();
        // Counts every line, blank ones and comments included, of the scripts below lua/; the
        // starter's Lua tests lie in tests/ and do not add to the sum.
        Assert.True(Directory.GetFiles(Path.Combine(game, "lua"), "*.lua", SearchOption.AllDirectories).Sum(f => File.ReadAllLines(f).Length) < 100,
            "the starter's scripts stay under a hundred lines");
        var args = new List<string> { "play", "--game", game, "--headless", "--fixed-dt", "0.016", "--frames", "90", "--data-dir", Path.Combine(_root, "data") };
        if (offline) args.Add("--offline");
        var run = NorvaleProcess.Run([.. args]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("starter: the hero is on the floor", run.Output);
        // The exit code does not prove a run without errors, since play without --strict can end
        // with 0 after a Lua error, so the output is searched as well.
        Assert.DoesNotContain("[error]", run.Output);
        Assert.Contains("state hash ", run.Output);
    }

    [Fact]
    public void A_new_game_packs_and_patches_like_the_shipped_one()
    {
        string game = NewGame();
        string package = Path.Combine(_root, "package"), tree = Path.Combine(_root, "tree");
        var pack = NorvaleProcess.Run("pack", game, package, "--dev-key");
        Assert.True(pack.ExitCode == 0, pack.ToString());
        string list = File.ReadAllText(Path.Combine(package, "files.txt"));
        // The bar directly after the name makes sure that the listed path ends there.
        Assert.Contains("lua/Main.lua|", list);
        // The game's Lua tests serve its developers and stay out of what players get.
        Assert.True(File.Exists(Path.Combine(game, "tests", "hero_test.lua")));
        Assert.DoesNotContain("tests/", list);
        Assert.False(Directory.Exists(Path.Combine(package, "tests")));
        // Patching takes the package folder that pack has just filled, so the two commands must
        // run in this order.
        var patch = NorvaleProcess.Run("patch", "-", package, tree, "--key", "BaseResource", "--path", "patches/base/1");
        Assert.True(patch.ExitCode == 0, patch.ToString());
        Assert.True(File.Exists(Path.Combine(tree, "patches.json")));
    }

    [Fact]
    public void New_refuses_a_folder_that_is_not_empty()
    {
        string dir = Path.Combine(_root, "full");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "keep.txt"), "mine");
        // The command runs inside the test process here, so its messages can be read back from the
        // StringWriter.
        var command = new NewCommand { Messages = new StringWriter(), Output = TextWriter.Null };
        Assert.Equal(2, command.Run([dir]));
        Assert.Contains("is not empty", command.Messages.ToString());
        // Refusing must also leave the folder as it was: the file is still there and no other has
        // been put beside it.
        Assert.Equal(["keep.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    // The members the starter reaches through each of its host objects, found in its own text.
    public static TheoryData<string, string> UsedMembers()
    {
        // The scripts come from the command's own file list, so the test data can be built without
        // writing a game to disk.
        string script = string.Concat(NewCommand.Files().Where(f => f.Path.StartsWith("lua/", StringComparison.Ordinal)).Select(f => System.Text.Encoding.UTF8.GetString(f.Content)));
        var data = new TheoryData<string, string>();
        // Two variables can share a type: a member used through both hero.Transform and
        // shot.Transform would otherwise give the same row twice.
        var seen = new HashSet<string>();
        // Finds what follows each variable and a dot, so hero.Transform.Name would give the entry
        // "obj.Name:". The closing colon matches the way the reference writes a property and keeps
        // a name from matching a longer one. The variable is escaped because the dot in
        // hero.Transform would otherwise stand for any character.
        foreach (var (variable, type) in new[] { ("rec", "Norvale.LuaToCsBulletData"), ("joystick", "Game.Input.MobileJoystick"),
                                                 ("hero.Transform", "Engine.Core.Transform"), ("shot.Transform", "Engine.Core.Transform") })
            foreach (Match m in Regex.Matches(script, Regex.Escape(variable) + @"\.(\w+)"))
                if (seen.Add(type + "." + m.Groups[1].Value)) data.Add(type, "obj." + m.Groups[1].Value + ":");
        // Calls made with a colon escape the pattern above and are listed by hand; the assertion
        // fails when the starter stops using one, so the list cannot go stale unnoticed.
        foreach (var call in new[] { "GetObj(", "RecycleObj(" })
        {
            Assert.Contains("pool:" + call, script);
            data.Add("ObjectPool", "obj:" + call);
        }
        foreach (var name in new[] { "Norvale.LuaToCsBulletData.New(", "Norvale.LuaToCsUtil.CreateCsBullet(", "ObjectPool.GetInstance(", "Engine.Core.SceneObject.Find(", "Norvale.Util.Log(" })
        {
            // Just the last part of the name is looked for in the script, "Log" for
            // "Norvale.Util.Log(", so a call through a local alias also counts. The text before
            // the last dot, "Norvale.Util", names the section to search.
            Assert.Contains(name.Split('.')[^1].TrimEnd('('), script);
            data.Add(name[..name.LastIndexOf('.')], name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UsedMembers))]
    public void The_starter_calls_only_members_of_the_reference(string type, string entry)
    {
        string doc = LuaApiCommand.Document;
        // Looks first for the type right after another word in backticks, then for any place where
        // it follows a space and ends the line. The backticks around it keep a longer type name
        // from matching.
        int start = doc.IndexOf("` `" + type + "`\n", StringComparison.Ordinal) is var i && i >= 0 ? i : doc.IndexOf(" `" + type + "`\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $"the reference has no section for {type}");
        // The section ends at the next heading, or at the end of the document for the last type,
        // so a member of the same name in another type does not satisfy the check.
        int end = doc.IndexOf("\n### ", start + 1, StringComparison.Ordinal);
        string section = doc[start..(end < 0 ? doc.Length : end)];
        Assert.True(section.Contains("`" + entry, StringComparison.Ordinal), $"{type} in the reference lacks {entry}");
    }
}
