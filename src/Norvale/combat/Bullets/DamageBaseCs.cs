using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Norvale;

/// <summary>
/// A damage object driven by a script record: its lifetime countdown, damage coefficient and the one
/// report record it sends to the record's <c>TriggerCall</c>.
/// </summary>
public class DamageBaseCs : Component
{
    public bool IsActive;
    /// <summary>The trails to clear, cached.</summary>
    public TrailRenderer[]? trailRenderer;
    protected float _coefficient;
    public LuaToCsBulletData? data;
    /// <summary>Seconds of lifetime left; negative: unlimited.</summary>
    protected float _duration;
    protected readonly CsToLuaBulletData _toLuaData = new();

    /// <summary>Tells every subscribed damage object that a character died or came back (as <see cref="LuaToCsUtil.CheckCharacterDie"/>).</summary>
    public static void NotifyCharacterDie(Transform? obj, bool isDie) => LuaToCsUtil.CheckCharacterDie(obj, isDie);

    private Action<Transform?, bool>? _checkTargetDie;

    /// <summary>
    /// The handler that follows the deaths of the record's target and caster (<see cref="RecordDeath"/>). It is
    /// one delegate per object, so it crosses to the scripts as a host callback and comes back as itself:
    /// <c>LuaToCsUtil.RemoveCheckEvent(bullet.CheckTargetDie)</c> detaches this object, from Lua as from C#, as
    /// does <c>LuaToCsUtil.CheckTargetDie - bullet.CheckTargetDie</c>. Scripts still call it like a method
    /// (<c>bullet:CheckTargetDie(t, true)</c>).
    /// </summary>
    public Action<Transform?, bool> CheckTargetDie => _checkTargetDie ??= RecordDeath;

    /// <summary>Lets this object follow character deaths; subscribing again never doubles the subscription.</summary>
    public void SubscribeCharacterDie() => LuaToCsUtil.AddDeathListener(this);

    /// <summary>This object's place in the list of bullets that follow deaths; -1 when it follows none.</summary>
    internal int DeathListenerIndex = -1;

    protected void UnsubscribeCharacterDie() => LuaToCsUtil.RemoveDeathListener(this);

    public virtual void SetData(LuaToCsBulletData config)
    {
        ArgumentNullException.ThrowIfNull(config);
        data = config;
        IsActive = true;
        trailRenderer = null;
        _coefficient = 1f;
        _duration = config.Duration;
    }

    /// <summary>Records the death of the record's target or caster.</summary>
    internal void RecordDeath(Transform? obj, bool isDie)
    {
        if (data is null || obj is null) return;
        if (data.Target == obj) data.IsTargetDie = isDie;
        if (data.Caster == obj) data.IsCasterDie = isDie;
    }

    /// <summary>Marks the object live or not and stops its per-frame step either way.</summary>
    public void SetActive(bool isActive)
    {
        IsActive = isActive;
        Enabled = false;
        UnsubscribeCharacterDie();
    }

    protected override void Update()
    {
        if (_duration >= 0f)
        {
            _duration -= Time.DeltaTime;
            if (_duration < 0f) StartRemoval(null, true, true);
        }
    }

    protected override void OnDestroy() => UnsubscribeCharacterDie();

    /// <summary>The removal: reports it to the scripts.</summary>
    public virtual IEnumerator DestroyToLua(PackHitInfoData? hit, bool showAnim, bool enableEffects)
    {
        if (!IsActive)
        {
            Log.Error("DamageBase destroy more then once!!");
            yield break;
        }
        FillRemoval(hit, showAnim, enableEffects);
        Report(GameDefine.EventOnDestroy);
    }

    /// <summary>Starts <see cref="DestroyToLua"/>; on an inactive object only its immediate part runs.</summary>
    protected virtual void StartRemoval(PackHitInfoData? hit, bool showAnim, bool enableEffects)
    {
        var task = DestroyToLua(hit, showAnim, enableEffects);
        if (SceneObject.ActiveInHierarchy) StartRoutine(task);
        else task.MoveNext();
    }

    protected void FillRemoval(PackHitInfoData? hit, bool showAnim, bool enableEffects)
    {
        _toLuaData.ShowAnim = showAnim;
        _toLuaData.EnableEffects = enableEffects;
        _toLuaData.IsNull = hit is null;
        if (hit is not null)
        {
            _toLuaData.PointX = hit.Point.X;
            _toLuaData.PointY = hit.Point.Y;
            _toLuaData.PointZ = hit.Point.Z;
        }
    }

    /// <summary>Sends the report record with <paramref name="code"/> to the script.</summary>
    protected void Report(int code)
    {
        _toLuaData.Event = code;
        data?.TriggerCall?.Invoke(_toLuaData);
    }
}
