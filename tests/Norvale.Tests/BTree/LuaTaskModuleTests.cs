/*
 * Checks the Lua task module by itself, without running a tree: which registrations it refuses,
 * and that they outlive a reload.
 */
using Engine.Lua;

namespace Norvale.Tests.BTree;

[Collection(WorldCollection.Name)]
public sealed class LuaTaskModuleTests
{
    [Theory]
    [InlineData("LuaTask.Register('', {})", "the task name must be a non-empty string")]
    [InlineData("LuaTask.Register(3, {})", "the task name must be a non-empty string")]
    [InlineData("LuaTask.Register('Chase', function() end)", "the handler of 'Chase' must be a table")]
    public void Register_refuses_bad_names_and_handlers(string call, string message)
    {
        // The call is a chunk of its own, where the fixture's local LuaTask is out of scope, so it
        // uses the global of that name. The number 3 is refused, not turned into a string.
        using var f = new LuaTreeFixture("");
        var e = Assert.Throws<LuaException>(() => f.Host.State.DoString(call));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Registrations_survive_a_reload_of_the_module_and_nil_removes_one()
    {
        using var f = new LuaTreeFixture("LuaTask.Register('A', {}) LuaTask.Register('B', {})");
        // Clearing package.loaded makes require run the module's file again. A is still there
        // afterwards, so the handler table is carried over; registering nil then removes B alone.
        var got = f.Host.State.DoString<string>("""
            package.loaded['BTree.LuaTask'] = nil
            local m = require('BTree.LuaTask')
            m.Register('B', nil)
            return tostring(m.handlers.A ~= nil) .. ' ' .. tostring(m.handlers.B ~= nil)
            """);
        Assert.Equal("true false", got);
    }
}
