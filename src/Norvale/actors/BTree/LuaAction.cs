using Engine.BehaviourTree;
using Engine.Core;
using Engine.Lua;
using Norvale;

namespace Game.BTree;

/// <summary>
/// A tree action written in Lua. Every life-cycle call goes to the functions of the scripts' "LuaTask"
/// module with this task and its agent's scene object; the scripts dispatch on <see cref="TaskName"/>
/// and report the result as <see cref="ActionType"/> says.
/// </summary>
public class LuaAction : ActionTask
{
    /// <summary>How the scripts report an action's result.</summary>
    public enum ActionMethod
    {
        /// <summary>"OnExecute" returns it in one call.</summary>
        Execute = 0,
        /// <summary>"OnUpdate" is polled every tick: 0 failure, 1 success, anything else keeps running.</summary>
        Update = 1,
        /// <summary>"OnCoroutine" starts the work; the script calls <see cref="End"/> later.</summary>
        Coroutine = 2,
    }

    internal const string LuaModule = LuaTaskModule.Name;

    /// <summary>Whether the module's functions were looked up; a script clears it to make the next initialisation look again.</summary>
    public static bool isInitLuafunction;

    internal static LuaFunction? m_OnEnter, m_OnCoroutine, m_OnExecute, m_OnUpdate, m_OnStop, m_OnPause, m_GetDesc;
    private static LuaState? s_lookedUpIn;

    /// <summary>The agent's scene object, set at initialisation.</summary>
    public SceneObject? BTNode;

    public ActionMethod ActionType;

    /// <summary>The name the scripts dispatch on.</summary>
    public string TaskName = "";

    /// <summary>The asset's parameters, in asset order.</summary>
    public List<LuaBTParameter> Parameters = new();

    /// <summary>Whether "OnEnter" was sent for the current run.</summary>
    internal bool m_isEnter;

    public override string info => string.IsNullOrEmpty(TaskName) ? nameof(LuaAction) : $"{nameof(LuaAction)} {TaskName}";

    // Set while the host is inside one of this action's calls; an End outside them waits for the next tick.
    private bool _inCall;
    private bool? _pendingEnd;

    /// <summary>
    /// Ends the running action with success (true) or failure (false). Called between ticks (from a
    /// script's own timer or coroutine), the result is handed to the tree at the action's next tick, so
    /// the tree sees it instead of starting a new run.
    /// </summary>
    public void End(bool var)
    {
        if (!isRunning) return;
        if (_inCall) EndAction(var);
        else _pendingEnd = var;
    }

    /// <summary>The value of the first parameter named <paramref name="key"/>, or nil.</summary>
    public object? GetParameter(string key) => LuaBTParameter.Find(Parameters, key);

    protected override string? OnInit()
    {
        BTNode = agent?.SceneObject;
        if (!isInitLuafunction || LuaTaskModule.Stale(s_lookedUpIn)) LookUpFunctions();
        Util.CallMethod(LuaModule, "OnInit_Action", TaskName, BTNode, this);
        return null;
    }

    private static void LookUpFunctions()
    {
        isInitLuafunction = true;
        s_lookedUpIn = LuaTaskModule.Current;
        Util.DoLuaString(LuaTaskModule.RequireText);
        LuaTaskModule.Lookup(ref m_OnEnter, "OnEnter");
        LuaTaskModule.Lookup(ref m_OnExecute, "OnExecute");
        LuaTaskModule.Lookup(ref m_OnUpdate, "OnUpdate");
        LuaTaskModule.Lookup(ref m_OnCoroutine, "OnCoroutine");
        LuaTaskModule.Lookup(ref m_OnStop, "OnStop");
        LuaTaskModule.Lookup(ref m_OnPause, "OnPause");
        LuaTaskModule.Lookup(ref m_GetDesc, "GetDesc");
    }

    protected override void OnExecute()
    {
        _pendingEnd = null;
        _inCall = true;
        try { Enter(); }
        finally { _inCall = false; }
    }

    private void Enter()
    {
        if (!m_isEnter)
        {
            m_isEnter = true;
            if (!LuaRef.IsAbsent(m_OnEnter)) m_OnEnter.Call(this, BTNode);
            if (!isRunning) return; // the script ended the run from OnEnter
        }
        switch (ActionType)
        {
            case ActionMethod.Execute:
                // Without the function there is no result, which the runtime counts as an interruption.
                if (LuaRef.IsAbsent(m_OnExecute)) EndAction(null);
                else EndAction(m_OnExecute.Invoke<LuaAction, SceneObject?, bool>(this, BTNode));
                break;
            case ActionMethod.Coroutine:
                if (!LuaRef.IsAbsent(m_OnCoroutine)) m_OnCoroutine.Call(this, BTNode);
                break;
        }
    }

    protected override void OnUpdate()
    {
        if (_pendingEnd is { } ended)
        {
            _pendingEnd = null;
            EndAction(ended);
            return;
        }
        _inCall = true;
        try { Poll(); }
        finally { _inCall = false; }
    }

    private void Poll()
    {
        if (ActionType != ActionMethod.Update || LuaRef.IsAbsent(m_OnUpdate)) return;
        // Polled every tick of every tree: a number answer is read without boxing it.
        // Only the numbers 0 and 1 themselves are answers; rounding a fraction such as 0.5 or 1.7 toward
        // one of them would end a run that the script never ended.
        if (m_OnUpdate.InvokeForNumber(this, BTNode, out double answer, out object? other))
        {
            if (answer == 0) EndAction(false);
            else if (answer == 1) EndAction(true);
        }
        else if (other is long l && l is 0 or 1) EndAction(l == 1);
    }

    protected override void OnStop()
    {
        _pendingEnd = null;
        _inCall = true;
        try
        {
            if (!LuaRef.IsAbsent(m_OnStop)) m_OnStop.Call(this, BTNode);
        }
        finally
        {
            _inCall = false;
            m_isEnter = false;
        }
    }

    protected override void OnPause()
    {
        if (!LuaRef.IsAbsent(m_OnPause)) m_OnPause.Call(this, BTNode);
    }
}
