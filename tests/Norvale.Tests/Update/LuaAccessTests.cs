/*
 * Runs one Lua script against the game's manager and package helpers, to check that the scripts
 * can call them and how values cross between Lua and C#.
 */
using Engine.Core;
using Engine.Lua;

namespace Norvale.Tests.Update;

/// <summary>The resource types as the scripts see them, in a state set up as the game's.</summary>
[Collection(WorldCollection.Name)]
public sealed class LuaAccessTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Scripts_reach_the_game_manager_and_the_package_helpers()
    {
        // With this list and the running engine's version in place, CheckExtractResource finds
        // nothing to extract and answers NoExtractText.
        _rig.Local("files.txt", "a|d41d8cd98f00b204e9800998ecf8427e|0|10\n"u8.ToArray());
        _rig.Local("engine_version", System.Text.Encoding.UTF8.GetBytes(Engine.Device.Application.EngineVersion));
        using var host = GameLua.CreateHost(null, []);
        host.State.SetGlobal("gm", _rig.Manager);
        // 0x30 is 0x81 with its bits rotated right by three (1000 0001 to 0011 0000). The callback
        // has to run before CheckExtractResource returns, or the script yields "no callback".
        string result = host.State.DoString<string>("""
            local f = Norvale.BinFile.New("lua/a.lua", "d41d8cd98f00b204e9800998ecf8427e", 12)
            assert(f.filesize == "12" and f.name == "lua/a.lua")
            assert(Norvale.FileHelper.NumToChar(27) == "B")
            assert(Norvale.FileHelper.encryption(0x81, 3, Norvale.FileHelper.ENCRYPT) == 0x30)
            gm:WriteTimeVersion("BaseResource", "0012")
            assert(gm.BaseVersion == "0012")
            assert(gm:NoNeedUpdate("BaseResource", "12") and not gm:NoNeedUpdate("BaseResource", "13"))
            gm:AddDetachDic("A", { "g/" })
            assert(gm:CheckDownLoadDetachFile("A") == false)
            local seen
            gm:CheckExtractResource(function(ok, message, value) seen = message end)
            return seen or "no callback"
            """, "resources-test")!;
        Assert.Equal(GameManager.NoExtractText, result);
        // BaseVersion keeps "0012" as given, while the file holds it without the leading zeros.
        Assert.Equal("12", File.ReadAllText(_rig.Data + "BaseResource.t"));
    }
}
