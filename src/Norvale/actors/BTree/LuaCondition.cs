using Engine.BehaviourTree;
using Engine.Core;
using Engine.Lua;
using Norvale;

namespace Game.BTree;

/// <summary>A tree condition written in Lua: "OnCheck" of the scripts' "LuaTask" module answers it (false when the module lacks it).</summary>
public class LuaCondition : ConditionTask
{
    internal const string LuaModule = LuaTaskModule.Name;

    /// <summary>Whether the module's functions were looked up; a script clears it to make the next initialisation look again.</summary>
    public static bool isInitLuafunction;

    internal static LuaFunction? m_OnCheck, m_GetDesc;
    private static LuaState? s_lookedUpIn;

    /// <summary>The agent's scene object, set at initialisation.</summary>
    public SceneObject? BTNode;

    /// <summary>The name the scripts dispatch on.</summary>
    public string TaskName = "";

    /// <summary>The asset's parameters, in asset order.</summary>
    public List<LuaBTParameter> Parameters = new();

    public override string info => string.IsNullOrEmpty(TaskName) ? nameof(LuaCondition) : $"{nameof(LuaCondition)} {TaskName}";

    /// <summary>The value of the first parameter named <paramref name="key"/>, or nil.</summary>
    public object? GetParameter(string key) => LuaBTParameter.Find(Parameters, key);

    protected override string? OnInit()
    {
        BTNode = agent?.SceneObject;
        if (!isInitLuafunction || LuaTaskModule.Stale(s_lookedUpIn)) LookUpFunctions();
        Util.CallMethod(LuaModule, "OnInit_Condition", TaskName, BTNode, this);
        return null;
    }

    private static void LookUpFunctions()
    {
        isInitLuafunction = true;
        s_lookedUpIn = LuaTaskModule.Current;
        Util.DoLuaString(LuaTaskModule.RequireText);
        LuaTaskModule.Lookup(ref m_OnCheck, "OnCheck");
        LuaTaskModule.Lookup(ref m_GetDesc, "GetDesc");
    }

    protected override bool OnCheck() =>
        !LuaRef.IsAbsent(m_OnCheck) && m_OnCheck.Invoke<LuaCondition, SceneObject?, bool>(this, BTNode);
}
