using Engine.Core;

namespace Engine.BehaviourTree;

/// <summary>
/// Runs a behaviour tree on its scene object: it starts when enabled, ticks every frame (or every
/// <see cref="updateInterval"/> seconds), starts over when the root ends if <see cref="repeat"/> is on
/// (else stops), and stops when disabled or destroyed. The agent of the tree is this component; typed
/// tasks find their agent among the components of the same scene object.
/// </summary>
public class BehaviourTreeOwner : Component
{
    private static readonly Dictionary<string, BehaviourTreeAsset> s_loaded = new(StringComparer.Ordinal);
    private float _sinceTick;

    /// <summary>The tree to run; when null, <see cref="treePath"/> is loaded at the first start.</summary>
    public BehaviourTreeAsset? treeAsset { get; set; }

    /// <summary>A tree named by its resource path ("AI/chaser"), or an absolute file path; read once per process and path.</summary>
    public string? treePath { get; set; }

    /// <summary>The running instance, made at the first start.</summary>
    public BehaviourTree? behaviour { get; private set; }

    /// <summary>This owner's variables; not copied when the object is cloned (every copy gets its own).</summary>
    [Engine.Content.NotSerialized]
    public Blackboard blackboard { get; set; } = new();

    /// <summary>Start over when the root ends (true) or stop (false).</summary>
    public bool repeat { get; set; } = true;

    /// <summary>Seconds between ticks; 0 ticks every frame.</summary>
    public float updateInterval { get; set; }

    /// <summary>Start the tree when the component is enabled.</summary>
    public bool startOnEnable { get; set; } = true;

    public bool isRunning => behaviour?.isRunning ?? false;
    public bool isPaused => behaviour?.isPaused ?? false;
    public Status rootStatus => behaviour?.rootStatus ?? Status.Resting;

    protected internal override void OnEnable()
    {
        if (isPaused) { behaviour!.Resume(); return; }
        if (startOnEnable && (treeAsset is not null || treePath is not null || behaviour is not null)) StartBehaviour();
    }

    protected internal override void OnDisable() => StopBehaviour();

    protected internal override void OnDestroy() => StopBehaviour();

    protected internal override void Update()
    {
        if (!isRunning || isPaused) return;
        if (updateInterval > 0f)
        {
            _sinceTick += Time.DeltaTime;
            if (_sinceTick < updateInterval) return;
            _sinceTick = 0f;
        }
        Tick();
    }

    /// <summary>Starts (or restarts) the tree from its root.</summary>
    public void StartBehaviour()
    {
        if (behaviour is null)
        {
            if (treeAsset is null && treePath is not null) treeAsset = LoadShared(treePath);
            if (treeAsset is null) throw new InvalidOperationException($"BehaviourTreeOwner on '{Name}' has no tree to run");
            behaviour = treeAsset.Instantiate();
        }
        treeAsset?.FillBlackboard(blackboard);
        _sinceTick = 0f;
        behaviour.StartGraph(this, blackboard);
    }

    /// <summary>Runs a fresh instance of <paramref name="asset"/> in place of the current tree.</summary>
    public void StartBehaviour(BehaviourTreeAsset asset)
    {
        StopBehaviour();
        treeAsset = asset ?? throw new ArgumentNullException(nameof(asset));
        behaviour = null;
        StartBehaviour();
    }

    /// <summary>Runs a tree built in code in place of the current one.</summary>
    public void StartBehaviour(BehaviourTree tree)
    {
        StopBehaviour();
        behaviour = tree ?? throw new ArgumentNullException(nameof(tree));
        StartBehaviour();
    }

    public void StopBehaviour() => behaviour?.Stop();

    public void PauseBehaviour() => behaviour?.Pause();

    public void RestartBehaviour()
    {
        StopBehaviour();
        StartBehaviour();
    }

    /// <summary>One tick now; returns the root's status.</summary>
    public Status Tick()
    {
        if (behaviour is null || !behaviour.isRunning) return Status.Resting;
        var status = behaviour.Tick();
        if (status is Status.Success or Status.Failure or Status.Error or Status.Optional)
        {
            if (repeat) behaviour.ResetNodes();
            else behaviour.Stop();
        }
        return status;
    }

    // A relative path names a tree among the game's resources ("AI/chaser" or "AI/chaser.json"), like every
    // other asset path, so it does not depend on the folder the program was started from; an absolute path
    // names a file outside them. Either is read once per process.
    private BehaviourTreeAsset LoadShared(string path)
    {
        if (!Path.IsPathRooted(path))
        {
            return Engine.Content.Resources.Load<BehaviourTreeAsset>(path)
                ?? throw new InvalidOperationException(
                    $"BehaviourTreeOwner on '{Name}': no behaviour tree '{path}' in the resource folders ({string.Join(", ", Engine.Content.Resources.Roots)})");
        }
        var full = Path.GetFullPath(path);
        lock (s_loaded)
        {
            if (!s_loaded.TryGetValue(full, out var asset)) s_loaded[full] = asset = BehaviourTreeAsset.Load(full);
            return asset;
        }
    }
}
