using Norvale.App;
using Norvale.App.Commands;

namespace Norvale.Tests.Dev;

/// <summary>The committed Lua API reference is the one the binding generator writes from the current exports.</summary>
[Collection(WorldCollection.Name)]
public sealed class LuaApiReferenceTests
{
    private static string RepositoryFile(string relative)
    {
        string game = GameLauncher.SourceGameDirectory() ?? throw new InvalidOperationException("the tests run from a build of a checkout");
        return Path.Combine(Path.GetDirectoryName(game)!, relative);
    }

    [Fact]
    public void The_committed_reference_is_the_generated_one()
    {
        string committed = File.Exists(RepositoryFile("docs/lua-api.md")) ? File.ReadAllText(RepositoryFile("docs/lua-api.md")) : "";
        Assert.True(committed == LuaApiCommand.Document,
            "docs/lua-api.md is stale: the exported API or its comments changed; write it again with ./norvale lua-api docs/lua-api.md");
    }

    public static TheoryData<string> Entries => new()
    {
        // a type with its summary from the engine's comments (another assembly than the export list)
        "### class `Engine.Core.SceneObject`\n\nA node of the scene: a name, a tag, a layer, an active flag,",
        // a method called with a colon, its Lua argument type and its summary
        "- `obj:SetActive(isActive: boolean)` — method. Marks the object live or not",
        // a static function with its result, from the game's own comments
        "- `Norvale.Util.ResetDataPath()` — static function. Forgets the cached data path",
        // properties: read-only and assignable
        "- `obj.Transform: Engine.Core.Transform` — property, read-only",
        "- `obj.Name: string` — property\n",
        // an enumeration with its values, a static event with its callback's signature
        "### enumeration `Engine.Core.LogLevel`",
        "- `Engine.Core.Log.MessageLogged: event of function(integer (Engine.Core.LogLevel), string)` — static event",
        // a type that is also a global
        "(also the global `FileHelper`",
        // the Lua-side value types, read from the engine's prelude
        "`Vector3.New(x, y, z)`",
        "`Color.New(r, g, b, a)`",
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void The_reference_shows_each_member_as_a_script_calls_it(string entry) =>
        Assert.Contains(entry, LuaApiCommand.Document);

    [Fact]
    public void Lua_api_writes_the_reference_into_a_file()
    {
        string dir = Directory.CreateTempSubdirectory("norvale-api-").FullName;
        try
        {
            string file = Path.Combine(dir, "docs", "lua-api.md");
            var command = new LuaApiCommand { Messages = TextWriter.Null, Output = TextWriter.Null };
            Assert.Equal(0, command.Run([file]));
            Assert.Equal(LuaApiCommand.Document, File.ReadAllText(file));
            Assert.Equal(2, command.Run([file, "extra"]));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
