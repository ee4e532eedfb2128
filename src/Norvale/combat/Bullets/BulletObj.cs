using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Norvale;

/// <summary>
/// A script-described bullet: each frame it takes its trajectory's step, sweeps its shape along it,
/// applies the hit rules (hit limits, cool-down, pierce, bounce, hop, return to the caster) and reports
/// every event to the record's <c>TriggerCall</c>.
/// </summary>
public class BulletObj : DamageBaseCs
{
    private const string MainNodeName = "bullet";

    private BulletTransBase _transport = null!;
    private PhysicsCheck? _physicsCheck;
    private PhysicsCheck? _cachedCheck;
    private readonly List<TrailRenderer> _trailSearch = new();
    private TrailRenderer[]? _foundTrails;
    // One mover per kind, kept across the flights of a pooled bullet (each flight restarts it).
    private readonly BulletTransBase?[] _transports = new BulletTransBase?[(int)BattleUtils.BulletMoveType.Sweep + 1];
    private int _cachedShape;
    private Vector3 _cachedSize;
    private float _updateTime;
    private int _updateTick;
    private Transform? _lineNode;
    // The per-flight tables are made with room from the start: a pooled bullet's first hit, which may come long
    // after the battle began, then finds them ready instead of allocating in the middle of the fight.
    private readonly Dictionary<Collider, int> _contacting = new(4);
    private readonly List<Collider> _collidersKeys = new(4);
    private bool _isBacking;
    // The points passed in one frame, for the bullet's line: kept from frame to frame so that a frame
    // makes no garbage.
    private readonly List<Vector3> _positions = new(8);
    private readonly Dictionary<SceneObject, DateTime> _hitTimes = new(4);
    private readonly Dictionary<SceneObject, int> _hitFlags = new(4);
    private int _hitCount;
    private readonly HashSet<SceneObject> _seen = new(4);
    // Hit lists and records serve every bullet of the thread that runs the battle, so the crowd warms them up
    // in a few frames, not each bullet in its own first hits.
    [ThreadStatic] private static Stack<List<PackHitInfoData>>? s_spareHitLists;
    [ThreadStatic] private static Stack<PackHitInfoData>? s_spareHitRecords;

    /// <summary>
    /// The clock the hit cool-down is measured on: the wall clock's seconds since start in a paced run, the
    /// simulated total in a fixed-step one, so a lock-step replay sees the same hits however fast the machine is.
    /// </summary>
    internal Func<DateTime> WallClock { get; set; } = static () => DateTime.UnixEpoch.AddSeconds(Time.RealtimeSinceStartup);

    /// <summary>The current trajectory.</summary>
    public BulletTransBase Transport => _transport;

    private LuaToCsBulletData Data => data!;

    private bool HasTransform => EngineObject.IsAlive(Transform);

    public override void SetData(LuaToCsBulletData dataParam)
    {
        base.SetData(dataParam);
        var t = Transform;
        if (!dataParam.IsNullByRotation)
            t.Rotation = new Quaternion(dataParam.RotationX, dataParam.RotationY, dataParam.RotationZ, dataParam.RotationW);
        _transport = TransportFor(dataParam.MoveType, t, dataParam.Speed, dataParam.MaxDistance, dataParam.TargetPosition, dataParam);
        // A reused bullet must not keep the shape of its last flight when this one sweeps no layers.
        _physicsCheck = dataParam.AllLayer > 0 ? HitCheckFor(dataParam.Shape, new Vector3(dataParam.ShapeSizeX, dataParam.ShapeSizeY, dataParam.ShapeSizeZ)) : null;

        foreach (var (kind, name) in GameDefine.BulletLineChild)
        {
            var child = FindChild(t, name);
            if (child is null) continue;
            bool shown = kind == dataParam.WeaponType;
            child.SceneObject.SetActive(shown);
            if (shown) _lineNode = child;
        }
        SetMainNodeActive(true);

        CheckHits(t.Forward, 0f, out _);                  // whatever the shape overlaps at the spawn point
        OnTransportPositions(GameDefine.EmptyListVector3);

        _isBacking = false;
        _hitCount = 0;
        _updateTime = 0f;
        _updateTick = 0;
        _hitFlags.Clear();
        _hitTimes.Clear();

        foreach (var (kind, name) in GameDefine.BulletHangingChild)
        {
            if (!HasTransform) break;
            var child = FindChild(Transform, name);
            if (child is null)
            {
                ClearTrailRenderer(Transform, false, true);
                continue;
            }
            bool wanted = kind == dataParam.WeaponType;
            bool shown = child.SceneObject.ActiveSelf;
            if (shown != wanted)
            {
                child.SceneObject.SetActive(wanted);
                if (wanted) ClearTrailRenderer(child, true, false);
            }
            else if (shown)
            {
                ClearTrailRenderer(child, false, false);
            }
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!IsActive || data is null) return;
        float dt = Time.DeltaTime;
        _positions.Clear();
        // Most trajectories take one step a frame; one that may go on after a hit steps again.
        bool another = true;
        while (another)
        {
            if (!HasTransform)
            {
                StartRemoval(null, false, false);
                return;
            }
            _positions.Add(Transform.Position);
            var target = _isBacking ? Data.Caster : Data.Target;
            if (target is not null && (_isBacking ? Data.IsCasterDie : Data.IsTargetDie)) target = null;
            _transport.CalculateOffset(dt, out var offset, out var direction, out float distance, target);
            if (CheckHits(direction, distance, out bool isHit))
            {
                if (HasTransform) _positions.Add(Transform.Position);
                if (!IsActive)
                {
                    OnTransportPositions(_positions);
                    return;
                }
            }
            else if (Translate(offset) && OnOver(true))
            {
                _positions.Add(Transform.Position);
                OnTransportPositions(_positions);
                StartRemoval(null, true, true);
                return;
            }
            if (!isHit) break;
            another = _transport.ContinueInOnFrame();
        }
        if (!HasTransform) return;
        var position = Transform.Position;
        _positions.Add(position);

        if (Data.UpdateDuration >= 0)
        {
            if (_updateTime <= 0f)
            {
                _updateTick++;
                _toLuaData.BulletPositionX = position.X;
                _toLuaData.BulletPositionY = position.Y;
                _toLuaData.BulletPositionZ = position.Z;
                _toLuaData.Tick = _updateTick;
                Report(GameDefine.EventOnExecuteEffectList);
                _updateTime += Data.UpdateDuration * 0.001f;
            }
            _updateTime -= dt;
        }
        CheckOutMap(position);
    }

    // A restarted mover carries nothing from one flight to the next, so a pooled bullet keeps one per kind.
    // An unknown kind flies the base mover, made each time as before.
    private BulletTransBase TransportFor(int moveType, Transform t, float speed, float maxDistance, Vector3 target, LuaToCsBulletData? record)
    {
        if ((uint)moveType >= (uint)_transports.Length)
            return BattleUtils.GetBulletTransByMoveType(moveType, t, speed, maxDistance, target, record);
        if (_transports[moveType] is { } kept)
        {
            kept.Restart(t, speed, maxDistance, target, record);
            return kept;
        }
        return _transports[moveType] = BattleUtils.GetBulletTransByMoveType(moveType, t, speed, maxDistance, target, record);
    }

    // A pooled bullet is fired again and again with the same shape, so the check built for one flight
    // serves the next one: a check holds no state between sweeps, only its shape and size.
    private PhysicsCheck? HitCheckFor(int shape, Vector3 size)
    {
        if (_cachedCheck is null || _cachedShape != shape || _cachedSize != size)
        {
            _cachedCheck = BattleUtils.GEtBulletPhysicsCHeckByType(shape, size);
            _cachedShape = shape;
            _cachedSize = size;
        }
        return _cachedCheck;
    }

    /// <summary>Sweeps the shape; true when a hit ended the step. <paramref name="isHit"/>: a target or a wall was touched.</summary>
    private bool CheckHits(Vector3 direction, float distance, out bool isHit)
    {
        isHit = false;
        if (_physicsCheck is null || !HasTransform || data is null) return false;
        // The scripts told of a hit may fire this bullet again before the loop below ends, so each
        // (nested) sweep takes a list of its own from the spares.
        var spareLists = s_spareHitLists ??= new Stack<List<PackHitInfoData>>();
        var spareRecords = s_spareHitRecords ??= new Stack<PackHitInfoData>();
        var list = spareLists.Count > 0 ? spareLists.Pop() : new List<PackHitInfoData>();
        try
        {
            return CheckHits(list, spareRecords, direction, distance, out isHit);
        }
        finally
        {
            // Everything told of these hits has run by now (the removal reads its point at once), so the
            // records serve the next sweep.
            // A spare holds nothing: the collider of a character gone with its level must not be kept alive by it.
            foreach (var record in list)
            {
                record.Collider = null!;
                spareRecords.Push(record);
            }
            list.Clear();
            spareLists.Push(list);
        }
    }

    private bool CheckHits(List<PackHitInfoData> list, Stack<PackHitInfoData> spareRecords, Vector3 direction, float distance, out bool isHit)
    {
        isHit = false;
        if (!_physicsCheck!.CollectHits(Transform.Position, direction, distance, Data.AllLayer, Transform, out var dir,
            false, _transport.IgnoreBehand(), null, list, spareRecords))
        {
            _contacting.Clear();
            return false;
        }
        bool ended = false;
        _seen.Clear();
        foreach (var record in list)
        {
            var collider = record.Collider;
            var obj = collider.SceneObject;
            int layer = obj.Layer;
            if (BattleUtils.OnExtractBit(layer, Data.TargetLayer))
            {
                isHit = true;
                if (_seen.Add(obj) && OnTarget(record, dir, obj))
                {
                    ended = true;
                    break;
                }
            }
            else if (BattleUtils.OnExtractBit(layer, Data.BoundsLayer))
            {
                isHit = true;
                if (!_contacting.TryGetValue(collider, out int count))
                {
                    _contacting[collider] = 2;
                    OnBounds(record);
                    ended = true;
                    break;
                }
                _contacting[collider] = count + 1;
            }
        }
        // A wall bounces once, then must be out of contact for a whole check before it can bounce again.
        _collidersKeys.Clear();
        // Walked as pairs: a dictionary's Keys view is an object made on first use, on each new bullet.
        foreach (var pair in _contacting) _collidersKeys.Add(pair.Key);
        foreach (var c in _collidersKeys)
        {
            int count = _contacting[c];
            if (count >= 2) _contacting[c] = count - 1;
            else _contacting.Remove(c);
        }
        return ended;
    }

    /// <summary>Handles a hit on a target; true when the step must end.</summary>
    private bool OnTarget(PackHitInfoData hit, Vector3 dir, SceneObject target)
    {
        _hitFlags.TryGetValue(target, out int times);
        if (times > 0 && times >= Data.MaxHurtTimes) return false;
        var now = WallClock();
        if (_hitTimes.TryGetValue(target, out var last) && (now - last).TotalMinutes < Data.HurtCd) return false;

        _hitCount++;
        _toLuaData.DirectionX = dir.X;
        _toLuaData.DirectionY = dir.Y;
        _toLuaData.DirectionZ = dir.Z;
        _toLuaData.Target = target;
        _toLuaData.PointX = hit.Point.X;
        _toLuaData.PointY = hit.Point.Y;
        _toLuaData.PointZ = hit.Point.Z;
        _toLuaData.Coefficient = _coefficient;
        _toLuaData.Distance = _transport is null ? -1000f : _transport.Distance;
        _toLuaData.HitCount = _hitCount;
        Report(GameDefine.EventOnHitTarget);
        _hitTimes[target] = now;
        _hitFlags[target] = times + 1;

        if (Data.TransmitTimes > 0 && Data.TargetLayer > 0)
        {
            var next = FindSpreadTarget(target);
            if (next is not null)
            {
                if (!HasTransform)
                {
                    Log.Error("DamageBullet Bullet:OnTarget() transform is nil 456");
                    return true;
                }
                if ((Translate(target.Transform.Position - Transform.Position) && OnOver(true)) || TransmitToTarget(next))
                    StartRemoval(hit, false, true);
                return true;
            }
        }
        if (Data.PierceTimes > 0)
        {
            Data.PierceTimes--;
            if (!Data.PierceKeepDamage) _coefficient *= GameDefine.PierceDamageRate;
            return false;
        }
        if (!HasTransform)
        {
            Log.Error("DamageBullet Bullet:OnTarget() transform is nil 480");
            return true;
        }
        Transform.Position = hit.TargetPoint;
        if (OnOver(false)) StartRemoval(null, false, true);
        return true;
    }

    // The nearest character within spread range of the one just hit that this bullet has not hit yet.
    private SceneObject? FindSpreadTarget(SceneObject target)
    {
        var characters = Data.GetAllCharacters?.Invoke();
        if (characters is null) return null;
        var parent = target.Transform.Parent?.SceneObject;
        var from = target.Transform.Position;
        float best = -101f;
        SceneObject? found = null;
        foreach (var c in characters)
        {
            if (!EngineObject.IsAlive(c) || _hitFlags.ContainsKey(c) || (parent is not null && c == parent)) continue;
            if (!BattleUtils.OnExtractBit(c.Layer, Data.TargetLayer)) continue;
            var p = c.Transform.Position;
            float d = (p.X - from.X) * (p.X - from.X) + (p.Z - from.Z) * (p.Z - from.Z);
            if (d > GameDefine.SpreadRadiusSpr) continue;
            if (best <= -100f || d < best)
            {
                best = d;
                found = c;
            }
        }
        return found;
    }

    /// <summary>Hops on towards <paramref name="target"/>; true when no direction is left.</summary>
    private bool TransmitToTarget(SceneObject target)
    {
        Data.TransmitTimes--;
        _transport.TransmitTo(target.Transform.Position);
        _coefficient *= GameDefine.SpreadDamageRate;
        return _transport.Forward == Vector3.Zero;
    }

    private bool OnBounds(PackHitInfoData hit)
    {
        _hitFlags.Clear();                                  // a bounced bullet may hit the same targets again
        if (!HasTransform)
        {
            Log.Info("DamageBullet Bullet:OnBounds() transform is nil");
            return true;
        }
        _transport.Reflect(hit.Normal);
        bool over = Translate(hit.TargetPoint - Transform.Position);
        if (!(over && OnOver(true)))
        {
            if (Data.ReflectTimes > 0)
            {
                Data.ReflectTimes--;
                Data.TransmitTimes = 0;
                return true;
            }
            if (!OnOver(false)) return true;
        }
        StartRemoval(hit, Data.HitWallAnim, true);
        return true;
    }

    /// <summary>Whether an ended flight removes the bullet; a returning bullet turns back first.</summary>
    private bool OnOver(bool moveOver)
    {
        switch (Data.RemoveType)
        {
            case GameDefine.BulletRemoveTypeDefault:
                return true;
            case GameDefine.BulletRemoveTypeBack:
                if (_isBacking) return moveOver;
                MoveBack();
                return false;
            default:
                return false;
        }
    }

    private void MoveBack()
    {
        Data.BoundsLayer = 0;
        Data.AllLayer = Data.TargetLayer;
        Data.TransmitTimes = 0;
        Data.PierceTimes = 0;
        Data.ReflectTimes = 0;
        _isBacking = true;
        if (!HasTransform)
        {
            Log.Info("DamageBullet Bullet:MoveBack() transform is nil");
            return;
        }
        _transport = TransportFor((int)BattleUtils.BulletMoveType.Track, Transform, Data.Speed, -1f, GameDefine.Vector3Null, Homing);
    }

    // The way back: turn at once towards the caster and end on arrival. A mover only reads its record when a
    // flight starts, so one record serves every bullet.
    private static readonly LuaToCsBulletData Homing = new()
    {
        ExtraMoveDelay = 0f,
        ExtraMoveAngle = float.MaxValue,
        ExtraMoveRemove = true,
        ExtraMoveDot = float.MinValue,
        ExtraMoveIsNull = false,
    };

    /// <summary>Moves along the trajectory; true when the flight has ended. Ground contact is reported.</summary>
    private bool Translate(Vector3 offset)
    {
        bool over = _transport.Translate(offset, out bool hitGround, false);
        if (hitGround) Report(GameDefine.EventOnGround);
        return over;
    }

    private void CheckOutMap(Vector3 position)
    {
        if (!IsActive) return;
        float x = position.X, z = position.Z;
        if (x < Data.MapRectXMin || x > Data.MapRectXMax || z < Data.MapRectYMin || z > Data.MapRectYMax)
            StartRemoval(null, true, true);
    }

    /// <summary>Shows or hides the visible body; false when there is none.</summary>
    public bool SetMainNodeActive(bool active)
    {
        if (!HasTransform) return false;
        var node = FindChild(Transform, MainNodeName);
        if (node is null) return false;
        node.SceneObject.SetActive(active);
        return true;
    }

    private void OnTransportPositions(IReadOnlyList<Vector3> positions)
    {
        if (!EngineObject.IsAlive(_lineNode)) return;
        var line = _lineNode!.SceneObject.GetComponent<LineRenderer>();
        if (line is null) return;
        line.PositionCount = positions.Count;
        if (positions is List<Vector3> list) line.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        else for (int i = 0; i < positions.Count; i++) line.SetPosition(i, positions[i]);
    }

    private void ClearTrailRenderer(Transform? node, bool isReset, bool isFindAll)
    {
        if (!EngineObject.IsAlive(node)) return;
        if (isReset || trailRenderer is null || trailRenderer.Length == 0)
        {
            if (isFindAll) trailRenderer = FindAllTrails(node!);
            else if (node!.SceneObject.GetComponent<TrailRenderer>() is { } own) trailRenderer = OwnTrail(own);
        }
        if (trailRenderer is null || trailRenderer.Length == 0) return;
        foreach (var trail in trailRenderer)
            if (EngineObject.IsAlive(trail)) trail.Clear();
    }

    // A part's own trail is the same on every shot: the one-entry array made for it last time serves again.
    private TrailRenderer[]? _ownTrail;

    private TrailRenderer[] OwnTrail(TrailRenderer own)
    {
        if (_ownTrail is null || !ReferenceEquals(_ownTrail[0], own)) _ownTrail = [own];
        return _ownTrail;
    }

    // The trails under a pooled bullet are the same on every shot: the array found last time is handed
    // out again while it still lists exactly what a fresh search finds.
    private TrailRenderer[] FindAllTrails(Transform node)
    {
        node.SceneObject.GetComponentsInChildren(_trailSearch, true);
        if (!SameTrails(_foundTrails, _trailSearch)) _foundTrails = _trailSearch.ToArray();
        _trailSearch.Clear();
        return _foundTrails!;
    }

    private static bool SameTrails(TrailRenderer[]? last, List<TrailRenderer> found)
    {
        if (last is null || last.Length != found.Count) return false;
        for (int i = 0; i < last.Length; i++)
            if (!ReferenceEquals(last[i], found[i])) return false;
        return true;
    }

    // The bullet's parts are its direct children, looked up on every shot: a plain name needs no path
    // parsing (Find splits its path into a new array each call). Same rule as Find: the first live child
    // of that name.
    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.IsDestroyed && child.SceneObject.Name == name) return child;
        }
        return null;
    }

    // A wait only says how long; the scheduler keeps each routine's own deadline, so one serves every bullet.
    private static readonly Wait RemovalDelay = Wait.Seconds(1f);

    /// <summary>The removal: reports it, and after the delay of a shown removal reports the object's end.</summary>
    public override IEnumerator DestroyToLua(PackHitInfoData? hit, bool showAnim, bool enableEffects)
    {
        var task = new RemovalTask(this);
        task.Rewind(hit, showAnim, enableEffects);
        return task;
    }

    // Every shot of a pooled bullet ends in a removal: its own task and routine run each one again, so a
    // removal allocates nothing. A removal asked for while the last still waits gets a task of its own,
    // exactly as before (the routine that waits is not cut short).
    private RemovalTask? _removal;
    private Routine? _removalRoutine;

    protected override void StartRemoval(PackHitInfoData? hit, bool showAnim, bool enableEffects)
    {
        if (_removalRoutine is { IsDone: false })
        {
            base.StartRemoval(hit, showAnim, enableEffects);
            return;
        }
        _removal ??= new RemovalTask(this);
        _removal.Rewind(hit, showAnim, enableEffects);
        if (!SceneObject.ActiveInHierarchy) _removal.MoveNext();
        else if (_removalRoutine is null || !IsAlive(this) || !RestartRoutine(_removalRoutine)) _removalRoutine = StartRoutine(_removal);
    }

    /// <summary>
    /// The steps of <see cref="DestroyToLua"/> as a rewindable iterator: the report at once, then, when the
    /// removal is shown, the delay and the final report. Deactivating or destroying the bullet stops the routine
    /// that runs it during the delay, and so the final report with it.
    /// </summary>
    private sealed class RemovalTask(BulletObj bullet) : IEnumerator
    {
        private const int Begin = 0, AfterDelay = 1, Over = 2;
        private int _step = Over;
        private PackHitInfoData? _hit;
        private bool _showAnim, _enableEffects;

        public object? Current { get; private set; }

        public void Rewind(PackHitInfoData? hit, bool showAnim, bool enableEffects)
        {
            (_hit, _showAnim, _enableEffects) = (hit, showAnim, enableEffects);
            Reset();
        }

        public void Reset()
        {
            _step = Begin;
            Current = null;
        }

        public bool MoveNext()
        {
            int step = _step;
            // Over first, so a step that raises ends the task as a raising iterator ends.
            _step = Over;
            Current = null;
            return step switch
            {
                Begin => Start(),
                AfterDelay => Finish(),
                _ => false,
            };
        }

        private bool Start()
        {
            var hit = _hit;
            _hit = null;
            if (!bullet.IsActive)
            {
                Log.Error("DamageBase destroy more then once!");
                return false;
            }
            bullet.IsActive = false;
            bullet.Enabled = false;
            bullet.UnsubscribeCharacterDie();
            bullet.FillRemoval(hit, _showAnim, _enableEffects);
            if (!bullet.SetMainNodeActive(false))
            {
                bullet._toLuaData.isDelayDestroy = false;
                bullet.Report(GameDefine.EventOnDestroy);
                bullet.ClearTrailRenderer(bullet.HasTransform ? bullet.Transform : null, false, false);
                return false;
            }
            bullet._toLuaData.isDelayDestroy = true;
            bullet.Report(GameDefine.EventOnDestroy);
            _step = AfterDelay;
            Current = RemovalDelay;
            return true;
        }

        private bool Finish()
        {
            if (!EngineObject.IsAlive(bullet.SceneObject)) return false;
            var p = bullet.Transform.Position;
            bullet.Transform.Position = new Vector3(p.X, 0f, p.Z);
            bullet.ClearTrailRenderer(bullet.Transform, false, false);
            bullet.Report(GameDefine.EventOnRemoveDamageObject);
            return false;
        }
    }
}
