using Engine.BehaviourTree;
using Engine.Core;
using Engine.Lua;
using Game.BTree;

namespace Norvale.Tests.BTree;

/// <summary>
/// A real game Lua state reached through the facade, the game's task module on its search path, and an
/// enemy whose tree owner runs the trees under test. Scripts append to the Lua list <c>log</c> with <c>rec(...)</c>.
/// </summary>
internal sealed class LuaTreeFixture : IDisposable
{
    public readonly LuaHost Host;
    public readonly SceneObject Enemy;
    public readonly BehaviourTreeOwner Owner;
    public readonly MemoryLogSink LogSink = new();

    public LuaTreeFixture(string handlers, float step = 1 / 60f)
    {
        _ = new World();
        World.Current.Clock.FixedStep = step;
        Log.SetSinks(LogSink);
        AppFacade.Create();
        _ = new SceneObject(ManagerName.Game);
        Host = GameLua.CreateHost(null, [GameLuaDir]);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).SetLuaState(Host.State);
        Host.State.DoString(
            "log = {} function rec(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end log[#log + 1] = table.concat(t, ':') end "
            + "local LuaTask = require('BTree.LuaTask') " + handlers);
        Enemy = new SceneObject("enemy");
        Owner = Enemy.AddComponent<BehaviourTreeOwner>();
        Owner.repeat = false;
        // The owner stops a finished tree in the same tick, resetting its status; the ticker keeps each answer.
        Owner.updateInterval = float.MaxValue;
        _ticker = Enemy.AddComponent<TreeTicker>();
        _ticker.Owner = Owner;
    }

    private readonly TreeTicker _ticker;

    /// <summary>Ticks the tree in the frame loop and keeps what the root answered.</summary>
    private sealed class TreeTicker : Component
    {
        public BehaviourTreeOwner? Owner;
        public Status Last = Status.Resting;

        protected override void Update() => Last = Owner!.Tick();
    }

    /// <summary>The lines the scripts recorded, space-separated.</summary>
    public string Trace => Host.State.DoString<string>("return table.concat(log, ' ')") ?? "";

    public void ClearTrace() => Host.State.DoString("log = {}");

    public void Run(string rootJson) => Owner.StartBehaviour(BehaviourTreeAsset.Parse($"{{\"root\": {rootJson}}}"));

    public void Run(Node root) => Owner.StartBehaviour(new BehaviourTree(root));

    /// <summary>Steps the world <paramref name="frames"/> times; returns the root's status after the last.</summary>
    public Status Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Current.Step(World.Current.Clock.FixedStep ?? 1 / 60f);
        return _ticker.Last;
    }

    public static string ActionJson(string name, string type, string parameters = "[]") =>
        $"{{\"type\": \"Action\", \"task\": {{\"type\": \"LuaAction\", \"TaskName\": \"{name}\", \"ActionType\": \"{type}\", \"Parameters\": {parameters}}}}}";

    public static string ConditionJson(string name, string parameters = "[]") =>
        $"{{\"type\": \"Condition\", \"task\": {{\"type\": \"LuaCondition\", \"TaskName\": \"{name}\", \"Parameters\": {parameters}}}}}";

    public void Dispose()
    {
        Owner.StopBehaviour();
        Host.Dispose();
        World.Current.Shutdown();
        Log.SetSinks(new ConsoleLogSink());
    }

    public static string GameLuaDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "game", "lua");
                if (File.Exists(Path.Combine(candidate, "BTree", "LuaTask.lua"))) return candidate;
            }
            throw new DirectoryNotFoundException("game/lua was not found above " + AppContext.BaseDirectory);
        }
    }
}
