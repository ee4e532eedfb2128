/*
 * Checks Lua-scripted condition nodes: what the script can read, how its result becomes a status,
 * and what happens when the module has no check function. The tree tests register a handler, run a
 * tree through LuaTreeFixture and compare the root's status after one tick. The last test runs no
 * tree and uses the parameter classes straight from Lua.
 */
using Engine.BehaviourTree;
using Game.BTree;
using static Norvale.Tests.BTree.LuaTreeFixture;

namespace Norvale.Tests.BTree;

[Collection(WorldCollection.Name)]
public sealed class LuaConditionTests
{
    /// <summary>
    /// "target" appears twice so that the lookup order shows: GetParameter must give "player",
    /// while the list still counts four entries.
    /// </summary>
    private const string Params = """
        [{"type": "LuaBTParameter_bool", "key": "angry", "value": true},
         {"type": "LuaBTParameter_float", "key": "range", "value": 2.5},
         {"type": "LuaBTParameter_string", "key": "target", "value": "player"},
         {"type": "LuaBTParameter_string", "key": "target", "value": "second"}]
        """;

    [Fact]
    public void A_condition_answers_from_the_script_and_reads_every_parameter_type_first_key_wins()
    {
        // OnCheck returns true and 2.5 > 2, that is true. 'Target' and 'none' both give nil: keys
        // are case-sensitive, and an absent key is no error.
        using var f = new LuaTreeFixture("""
            LuaTask.Register('Near', {
              OnInit = function(c, n) rec('init', c.TaskName, n.Name, #c.Parameters, c.Parameters[1].key) end,
              OnCheck = function(c, n)
                local angry, range, target = c:GetParameter('angry'), c:GetParameter('range'), c:GetParameter('target')
                rec(type(angry), angry, type(range), range, target, tostring(c:GetParameter('Target')), tostring(c:GetParameter('none')))
                return angry and range > 2
              end,
            })
            """);
        f.Run("""{"type": "Sequence", "children": [""" + ConditionJson("Near", Params) + "," + ActionJson("Unknown", "Execute") + "]}");
        // The condition passes; the action has no handler, and the module answers failure for it.
        Assert.Equal(Status.Failure, f.Step());
        Assert.Equal("init:Near:enemy:4:angry boolean:true:number:2.5:player:nil:nil", f.Trace);
        // Failure alone could come from either child. This log line shows that the condition
        // passed and the sequence went on to the action.
        Assert.Contains(f.LogSink.Lines, l => l.Message.Contains("no handler registered for task 'Unknown'"));
    }

    [Theory]
    [InlineData("return true", Status.Success)]
    [InlineData("return false", Status.Failure)]
    [InlineData("return nil", Status.Failure)]
    public void The_check_result_decides_the_condition_node(string body, Status expected)
    {
        // nil counts as false, so a check that forgets to return a value fails the node.
        using var f = new LuaTreeFixture($"LuaTask.Register('Gate', {{ OnCheck = function(c) {body} end }})");
        f.Run(ConditionJson("Gate"));
        Assert.Equal(expected, f.Step());
    }

    [Fact]
    public void Without_OnCheck_a_condition_is_false()
    {
        // The handler would answer true, so the failure can only come from the missing module
        // function. The flag is cleared to make the host look the functions up again, and it reads
        // true after the tick.
        using var f = new LuaTreeFixture("""
            LuaTask.Register('Gate', { OnCheck = function() return true end })
            LuaTask.OnCheck = nil
            Game.BTree.LuaCondition.isInitLuafunction = false
            """);
        f.Run(ConditionJson("Gate"));
        Assert.Equal(Status.Failure, f.Step());
        Assert.True(LuaCondition.isInitLuafunction);
    }

    [Fact]
    public void Parameters_can_be_made_and_read_from_lua()
    {
        using var f = new LuaTreeFixture("");
        // Values are set through the field and read back through both GetValue and the field. The
        // tostring calls are needed because table.concat refuses booleans.
        var got = f.Host.State.DoString<string>("""
            local b, n, s = Game.BTree.LuaBTParameter_bool.New(), Game.BTree.LuaBTParameter_float.New(), Game.BTree.LuaBTParameter_string.New()
            b.key, b.value = 'b', true
            n.key, n.value = 'n', 0.5
            s.key, s.value = 's', 'x'
            return table.concat({ b.key, tostring(b:GetValue()), n.key, tostring(n:GetValue()), s.key, s:GetValue(), tostring(s.value) }, ' ')
            """);
        Assert.Equal("b true n 0.5 s x x", got);
    }
}
