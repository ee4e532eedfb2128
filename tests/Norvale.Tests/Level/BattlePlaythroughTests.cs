using Norvale.Tests.Boot;
using System.Numerics;
using Engine.Core;
using Engine.Host;
using Engine.Input;
using Engine.Settings;
using Engine.UI;
using Norvale.App;

namespace Norvale.Tests.Level;

/// <summary>
/// The whole game, headless at a fixed step, from the main menu's "Start" to the end of the level, driven through
/// the real pointer and keyboard paths: a player who keeps moving never fires and dies; a player who stands
/// still fires at the nearest enemy all the time, clears the three waves and collects the coins.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class BattlePlaythroughTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("norvale-battle-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly ScriptedInput _input = new();
    private readonly HashSet<Key> _held = new();

    public BattlePlaythroughTests()
    {
        Log.SetSinks(_log);
        Log.Enabled = true;
        ConsentedData.Accept(_data);
    }

    public void Dispose()
    {
        // A failed assertion leaves its host running; stop it, or its world would meet the next test's.
        _host?.Stop();
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;   // the booted Main turns the log off; later tests read theirs
        Directory.Delete(_data, recursive: true);
    }

    private GameHost? _host;

    private GameHost Boot(int seed = 7)
    {
        // A playthrough is one seeded run: the enemies' approach angles draw from the game's random source,
        // and with some seeds a player who only stands (or only dodges) meets another outcome.
        GameRandom.Reset(seed);
        // The pool is the process's; idle objects of an earlier test's world must not reach this one.
        ObjectPool.Reset();
        var host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 1 / 60f, DataDirectory = _data, Input = _input, LogToFile = false });
        host.Start(GameLauncher.Boot);
        _host = host;
        return host;
    }

    private void RunUntil(GameHost host, Func<bool> done, int maxFrames, Action? eachFrame = null)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            eachFrame?.Invoke();
            Assert.True(host.RunFrame(), $"the loop ended early, at frame {host.FrameCount}");
            // First-run extraction runs off the main thread: give it real time until the game runs.
            if (!_log.Contains("Lua Main: the game is running")) Thread.Sleep(1);
        }
        Assert.True(done(), $"still waiting after {maxFrames} frames; last lines: {string.Join(" | ", _log.Lines.TakeLast(6).Select(l => l.Message))}");
    }

    // A panel's object below the panel root.
    private static SceneObject? Ui(string path)
    {
        var at = SceneObject.Find("GuiCanvas")?.Transform;
        foreach (var name in path.Split('/'))
        {
            if (at is null) return null;
            at = at.Children.LastOrDefault(c => c.SceneObject.Name == name && !c.SceneObject.IsDestroyed);
        }
        return at?.SceneObject is { ActiveInHierarchy: true } o ? o : null;
    }

    private static Vector2 CentreOf(string path)
    {
        var obj = Ui(path);
        Assert.True(obj is not null, $"no {path} on the screen");
        var c = obj.GetComponent<RectTransform>()!.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private void Click(GameHost host, string path)
    {
        var at = CentreOf(path);
        _input.Schedule(i => i.PressMouse(at));
        _input.Schedule(i => i.ReleaseMouse());
        for (int i = 0; i < 3; i++) Assert.True(host.RunFrame());
    }

    private string? Line(string prefix) => _log.Lines.Select(l => l.Message).FirstOrDefault(m => m.Contains(prefix));

    private void Hold(params Key[] keys)
    {
        foreach (var k in _held.Except(keys).ToList()) { _input.ReleaseKey(k); _held.Remove(k); }
        foreach (var k in keys) if (_held.Add(k)) _input.PressKey(k);
    }

    private GameHost ToTheBattle(int seed = 7)
    {
        var host = Boot(seed);
        RunUntil(host, () => _log.Contains("Lua Main: the game is running"), 3000);
        Click(host, "MenuPanel/pages/battle/Start");
        RunUntil(host, () => _log.Contains("LogV:Battle started"), 10);
        Assert.Equal("Player", SceneObject.FindWithTag("Player")!.Name);
        return host;
    }

    [Fact]
    public void A_player_who_never_stops_moving_never_fires_and_the_defeat_panel_ends_the_battle()
    {
        var host = ToTheBattle();
        int frame = 0;
        // Side to side on the spot, turning every quarter second: the joystick always steers, so the player never fires.
        RunUntil(host, () => Line("Battle lost:") is not null, 60 * 120, () => Hold(frame++ / 15 % 2 == 0 ? Key.A : Key.D));
        Hold();
        Assert.Matches(@"^LogV:Battle lost: kills=0 coins=0 time=\d+\.\d$", Line("Battle lost:"));
        Assert.Contains("LogV:Wave 1 started", _log.Lines.Select(l => l.Message));
        Assert.Null(Line("Battle won:"));
        RunUntil(host, () => Ui("DefeatPanel/frame/Again") is not null, 5);

        // "Back" leaves the level for the menu; "Start" plays it again from the first wave.
        Click(host, "DefeatPanel/frame/Back");
        RunUntil(host, () => Ui("MenuPanel/pages/battle/Start") is not null, 5);
        Assert.Null(SceneObject.Find("Player"));
        Assert.Null(SceneObject.Find("Environment"));
        _log.Clear();
        Click(host, "MenuPanel/pages/battle/Start");
        RunUntil(host, () => _log.Contains("LogV:Wave 1 started"), 200);
        host.Stop();
    }

    // Steps out of every telegraphed strike with the keys (W is up the screen, +z; D is right, +x) and otherwise
    // lets go, so that the player fires: what a careful player does, through the keyboard path.
    private void DodgeTelegraphs()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player is null) { Hold(); return; }
        var here = player.Transform.Position;
        var ground = new Vector2(here.X, here.Z);
        var push = Vector2.Zero;
        foreach (var warning in World.Current.FindObjectsOfType<Game.Effect.Warning.WarningEffect>())
        {
            if (!warning.IsActiveAndEnabled) continue;
            float depth = Game.Autoplay.DangerZone.Of(warning).Depth(ground, out var away);
            if (depth > -0.6f) push += away * (depth + 1f);
        }
        if (push.LengthSquared() < 1e-6f) { Hold(); return; }
        push = Vector2.Normalize(push);
        var keys = new List<Key>();
        if (push.X > 0.38f) keys.Add(Key.D); else if (push.X < -0.38f) keys.Add(Key.A);
        if (push.Y > 0.38f) keys.Add(Key.W); else if (push.Y < -0.38f) keys.Add(Key.S);
        Hold(keys.ToArray());
    }

    [Fact]
    public void A_player_who_only_stands_and_fires_can_be_worn_down_and_the_defeat_panel_ends_the_battle()
    {
        // Standing is no sure win: with this seed the enemies' telegraphed strikes, stood in, end the battle.
        var host = ToTheBattle(9);
        RunUntil(host, () => Line("Battle won:") is not null || Line("Battle lost:") is not null, 60 * 150);
        var lost = Line("Battle lost:");
        Assert.True(lost is not null, Line("Battle won:"));
        var m = System.Text.RegularExpressions.Regex.Match(lost, @"^LogV:Battle lost: kills=(\d+) coins=0 time=\d+\.\d$");
        Assert.True(m.Success, lost);
        // It fired all the while and killed most of the level, but the telegraphed strikes it stood in wore it down.
        Assert.InRange(int.Parse(m.Groups[1].Value), 5, 12);
        RunUntil(host, () => Ui("DefeatPanel/frame/Again") is not null, 5);
        host.Stop();
    }

    [Fact]
    public void A_player_who_fires_standing_and_steps_out_of_telegraphs_clears_the_three_waves_and_collects_the_coins()
    {
        var host = ToTheBattle();
        RunUntil(host, () => Line("Battle won:") is not null || Line("Battle lost:") is not null, 60 * 150, DodgeTelegraphs);
        Hold();
        var won = Line("Battle won:");
        Assert.True(won is not null, Line("Battle lost:"));
        var m = System.Text.RegularExpressions.Regex.Match(won, @"^LogV:Battle won: kills=(\d+) coins=(\d+) time=(\d+\.\d)$");
        Assert.True(m.Success, won);
        Assert.Equal(13, int.Parse(m.Groups[1].Value));
        Assert.Equal(130, int.Parse(m.Groups[2].Value));
        var lines = _log.Lines.Select(l => l.Message).ToList();
        int w1 = lines.IndexOf("LogV:Wave 1 started"), w2 = lines.IndexOf("LogV:Wave 2 started"), w3 = lines.IndexOf("LogV:Wave 3 started");
        Assert.True(w1 >= 0 && w1 < w2 && w2 < w3 && w3 < lines.IndexOf(won), "the waves start in order before the end");
        RunUntil(host, () => Ui("ResultPanel/frame/Again") is not null, 5);
        Assert.Equal("金币：130", Ui("ResultPanel/frame/coins")!.GetComponent<Text>()!.text);

        // "Again" plays the level once more, its enemies held by the new level's controller.
        _log.Clear();
        Click(host, "ResultPanel/frame/Again");
        RunUntil(host, () => _log.Contains("LogV:Battle started"), 200);
        Assert.False(_log.Contains("LogV:Wave 1 started"));
        Assert.Equal("第 1 / 3 波", SceneObject.Find("HUD/top/wave")!.GetComponent<Text>()!.text); // the wave on its way, not "0 / 3"
        RunUntil(host, () => _log.Contains("LogV:Wave 1 started"), 200);
        RunUntil(host, () => SceneObject.FindWithTag("Enemy") is not null, 5);
        host.Stop();
    }
    private static void Lua(string chunk) => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.DoString(chunk);

    [Theory]
    // hit kind, push expected along +z (the hit comes from the south), whether the ice shows
    [InlineData("strike", 1.0, false)]   // hit-back: pushed its reach away from the striker
    [InlineData("lob", 0.0, true)]       // frozen: held where it stands, in ice for the reaction's length
    [InlineData("fan", 0.0, false)]      // a plain hurt: no push, no ice
    public void A_hurt_reaction_pushes_or_freezes_the_player_visibly(string kind, double push, bool ice)
    {
        var host = ToTheBattle();
        var player = SceneObject.FindWithTag("Player")!;
        var iceBlock = player.Transform.Find("ice")!.SceneObject;
        var before = player.Transform.Position;
        Assert.False(iceBlock.ActiveSelf);
        Lua($$"""
            local p, stats = require("battle.player"), require("data.stats")
            local at = p.Get().obj.Transform.Position
            p.Hurt(stats.bullets["{{kind}}"], 1, Vector3.New(at.x, 0, at.z - 2))
            """);
        Assert.Equal(ice, iceBlock.ActiveSelf);
        for (int i = 0; i < 30; i++) Assert.True(host.RunFrame());
        var after = player.Transform.Position;
        Assert.Equal(before.Z + push, after.Z, 1);
        Assert.Equal(before.X, after.X, 1);
        for (int i = 0; i < 30; i++) Assert.True(host.RunFrame());
        Assert.False(iceBlock.ActiveSelf, "the ice stays after the freeze ended");
        host.Stop();
    }
    [Fact]
    public void A_shooter_hands_its_emitter_the_same_callback_at_every_volley()
    {
        var host = ToTheBattle();
        var seen = new Dictionary<Game.Bullet.Emits, HashSet<Action<Vector3, Vector3, int>>>();
        int mostRuns = 0;
        RunUntil(host, () => mostRuns >= 3, 60 * 60, () =>
        {
            foreach (var emits in World.Current.FindObjectsOfType<Game.Bullet.Emits>())
            {
                if (emits.ShootCallback is not { } callback) continue;
                if (!seen.TryGetValue(emits, out var set)) seen[emits] = set = new(ReferenceEqualityComparer.Instance);
                set.Add(callback);
                mostRuns = System.Math.Max(mostRuns, emits.Runs);
            }
        });
        Assert.True(mostRuns >= 3, $"no shooter fired three volleys (most: {mostRuns})");
        Assert.All(seen, s => Assert.Single(s.Value));
        host.Stop();
    }

    [Fact]
    public void The_pool_bakes_into_the_mesh_as_the_costly_water_area_and_the_ground_round_it_stays_plain()
    {
        var host = ToTheBattle();
        int water = Engine.Navigation.NavAreas.GetAreaFromName("water");
        Assert.True(water >= 0, "no water area defined by the bake");
        Assert.True(Engine.Navigation.NavAreas.GetCost(water) > 1f, "water costs no more than plain ground");
        int waterMask = 1 << water;
        Assert.True(Engine.Navigation.NavMesh.SamplePosition(new Vector3(-3.1f, 0, -0.2f), out var inPool, 0.05f, waterMask), "the pool is not water on the mesh");
        Assert.True(inPool.Hit);
        Assert.False(Engine.Navigation.NavMesh.SamplePosition(new Vector3(0, 0, -4), out _, 0.05f, waterMask), "dry ground baked as water");
        Assert.True(Engine.Navigation.NavMesh.SamplePosition(new Vector3(0, 0, -4), out _, 0.05f, Engine.Navigation.NavMesh.AllAreas));
        host.Stop();
    }

    // Where the arena's layout puts its pieces, and the footprints of the walls and rocks among them.
    private static List<(string Name, Vector3 At)> ArenaLayout()
    {
        var pieces = new List<(string, Vector3)>();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        var text = lua.DoString<string>("""
            local out = {}
            for _, p in ipairs(require("battle.arena").layout) do out[#out + 1] = p[1] .. " " .. p[2] .. " " .. p[3] end
            return table.concat(out, ";")
            """);
        foreach (var entry in text.Split(';'))
        {
            var f = entry.Split(' ');
            pieces.Add((f[0], new Vector3(float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), 0, float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture))));
        }
        return pieces;
    }

    private static Engine.Navigation.NavMeshHit OnMesh(Vector3 at)
    {
        Engine.Navigation.NavMesh.SamplePosition(at, out var hit, 2f, Engine.Navigation.NavMesh.AllAreas);
        return hit;
    }

    [Fact]
    public void The_arena_pieces_come_from_the_pool_by_map_reference_and_the_mesh_is_cut_round_them_with_the_start_and_spawns_on_it()
    {
        // Baked when the level is loaded, before its first frame.
        var host = ToTheBattle();
        var map = SceneObject.Find("Map")!.GetComponent<Game.Controller.MapController>()!;
        Assert.True(map.mIsBaked);
        var environment = SceneObject.Find("Environment")!.Transform;
        var layout = ArenaLayout();
        var placed = environment.Children.Select(c => c.SceneObject).Where(o => o.Name != "ground").ToList();
        Assert.Equal(layout.Select(p => p.Name).OrderBy(n => n), placed.Select(o => o.Name).OrderBy(n => n));
        foreach (var (name, at) in layout)
        {
            var piece = placed.Single(o => o.Name == name && Vector3.Distance(o.Transform.Position, at) < 1e-4f);
            Assert.Equal(map.References!.FindMapPrefab(map.Target!.Theme, name)!.Name, piece.Name);
            Assert.NotNull(piece.GetComponent<Game.Map.Obstacle>());
        }
        // Walls and rocks are obstacles cut out of the mesh; the water is the costly water area.
        var walls = map.GetObstacles(Game.Map.ObstacleType.WALL);
        Assert.Equal(layout.Count(p => p.Name != "water"), walls.Count);
        foreach (var box in walls)
        {
            var centre = box.Transform.Position + box.Center;
            var hit = OnMesh(centre);
            Assert.True(!hit.Hit || Vector2.Distance(new(hit.Position.X, hit.Position.Z), new(centre.X, centre.Z)) > 0.4f,
                $"{box.SceneObject.Name} at {centre} is walkable");
            Assert.True(box.Enabled, $"{box.SceneObject.Name} stays solid after the bake");
        }
        int water = Engine.Navigation.NavAreas.GetAreaFromName("water");
        Assert.True(Engine.Navigation.NavMesh.SamplePosition(new Vector3(-3.1f, 0, -0.2f), out _, 0.05f, 1 << water), "the pool is not water on the mesh");

        // The player starts on the mesh, and so does every enemy of every wave.
        var start = SceneObject.FindWithTag("Player")!.Transform.Position;
        var points = new List<(string, Vector3)> { ("player", start) };
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        var spawns = lua.DoString<string>("""
            local out = {}
            for _, e in ipairs(require("battle.waves").All()) do out[#out + 1] = e.x .. " " .. e.z end
            return table.concat(out, ";")
            """).Split(';');
        foreach (var s in spawns)
        {
            var f = s.Split(' ');
            points.Add(("spawn " + s, new Vector3(float.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), 0, float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture))));
        }
        foreach (var (what, at) in points)
        {
            var hit = OnMesh(at);
            Assert.True(hit.Hit && Vector2.Distance(new(hit.Position.X, hit.Position.Z), new(at.X, at.Z)) < 0.05f, $"the {what} at {at} is off the mesh (nearest {hit.Position})");
        }

        // The player walks off its start point at once (a capsule resting on the ground could not).
        Hold(Key.A);
        for (int i = 0; i < 20; i++) Assert.True(host.RunFrame());
        Hold();
        Assert.True(SceneObject.FindWithTag("Player")!.Transform.Position.X < start.X - 0.5f, $"the player stands at {SceneObject.FindWithTag("Player")!.Transform.Position}");

        // "Back" hands the pieces to the pool, and the next battle stands on the same objects again.
        Lua("require('battle.flow').Stop()");
        Assert.Null(SceneObject.Find("Environment"));
        foreach (var piece in placed)
        {
            Assert.False(piece.IsDestroyed, $"{piece.Name} went with the level");
            Assert.False(piece.ActiveSelf);
        }
        Lua("require('battle.flow').Start(function() end)");
        var again = SceneObject.Find("Environment")!.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name != "ground").ToList();
        Assert.Equal(placed.OrderBy(o => o.InstanceId), again.OrderBy(o => o.InstanceId));
        Assert.True(SceneObject.Find("Map")!.GetComponent<Game.Controller.MapController>()!.mIsBaked);
        Assert.False(OnMesh(new Vector3(2.2f, 0, 1.2f)) is { Hit: true } h && Vector3.Distance(h.Position, new Vector3(2.2f, 0, 1.2f)) < 0.4f, "the second bake left the rock walkable");
        host.Stop();
    }
}
