using System.Collections;
using Engine.Core;
using Game.Character;
using Game.Enemy;
using Game.Event;

namespace Game.Controller;

/// <summary>
/// Wakes the level's enemies wave by wave: the first wave a second after start, each next one two seconds
/// after the last of the previous wave died; after the last death overall the dropped coins fly to the player.
/// </summary>
public class EnemyController : ControllerBase
{
    protected readonly List<CharacterBehavior> mEnemies = new();
    protected readonly List<CharacterBehavior> mWaveEnemies = new();
    protected readonly List<CharacterBehavior> mDeadEnemies = new();
    protected int mWaveIndex = -1;

    public int WaveIndex => mWaveIndex;
    /// <summary>Every enemy that registered, in registration order.</summary>
    public IReadOnlyList<CharacterBehavior> WaveEnemies => mWaveEnemies;
    public IReadOnlyList<CharacterBehavior> DeadEnemies => mDeadEnemies;

    protected override void Awake()
    {
        Register();
        if (ControllerBase.GetController<EnemyController>() == this) EnemyRoster.LiveEnemies = LiveList;
    }

    protected override void OnDestroy()
    {
        if (EnemyRoster.LiveEnemies == LiveList) EnemyRoster.LiveEnemies = null;
        Unregister();
    }

    private IReadOnlyList<CharacterBehavior?>? LiveList() => mEnemies;

    protected override void Start() => StartRoutine(delayWaveStart(1f));

    /// <summary>Registers an enemy once; its death handler is held once however often it registers.</summary>
    public void AddEnemy(CharacterBehavior enemy)
    {
        if (mWaveEnemies.Contains(enemy)) return;
        if (enemy.characterEvent is { } hub)
        {
            hub.OnDead -= EnemyDead;
            hub.OnDead += EnemyDead;
        }
        mWaveEnemies.Add(enemy);
    }

    /// <summary>Puts an enemy in the live list and shows it; an enemy already there is returned as it is.</summary>
    public CharacterBehavior AddLiveEnemy(CharacterBehavior enemy)
    {
        if (mEnemies.Contains(enemy)) return enemy;
        mEnemies.Add(enemy);
        if (enemy is EnemyBehavior e) e.SetActive(true);
        else enemy.SceneObject.SetActive(true);
        return enemy;
    }

    public void AddEnemies() { }

    /// <summary>Shows every registered enemy of the next wave.</summary>
    public void WaveStart()
    {
        mWaveIndex++;
        foreach (var enemy in mWaveEnemies)
            if (enemy.data is EnemyDataBase d && d.WaveIndex == mWaveIndex) AddLiveEnemy(enemy);
    }

    private void EnemyDead(ICharacter? character)
    {
        if (character is CharacterBehavior enemy) EnemyDead(enemy);
    }

    /// <summary>Counts a death; when the wave is cleared, the next wave or the coin flight follows.</summary>
    public void EnemyDead(CharacterBehavior enemy)
    {
        mEnemies.Remove(enemy);
        if (!mDeadEnemies.Contains(enemy)) mDeadEnemies.Add(enemy);
        if (mEnemies.Count != 0) return;
        if (mDeadEnemies.Count == mWaveEnemies.Count) StartRoutine(delayFly(1f));
        else StartRoutine(delayWaveStart(2f));
    }

    /// <summary>Brings a dead enemy back into the live list and shows it.</summary>
    public void EnemyRelive(CharacterBehavior enemy)
    {
        mDeadEnemies.Remove(enemy);
        AddLiveEnemy(enemy);
    }

    /// <summary>The enemies alive in the current wave.</summary>
    public List<CharacterBehavior> GetEnemies() => mEnemies;

    public void onDead() { }

    private IEnumerator delayWaveStart(float seconds)
    {
        yield return Wait.Seconds(seconds);
        WaveStart();
    }

    private IEnumerator delayFly(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (ControllerBase.GetController<PlayerController>()?.targetAction is not { } player || player == null) yield break;
        ControllerBase.GetController<CoinController>()?.AllFlyTo(player.Transform.Position);
    }
}
