using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Tween;

/// <summary>
/// The world's running tweens, advanced once per frame after all updates with the frame's scaled or
/// unscaled time. Tweens made during a frame get that frame's time; tweens made by tween callbacks
/// start moving on the next frame.
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    private readonly List<Tween> _tweens = new();
    private World? _world;

    public void Attach(World world)
    {
        _world = world;
        world.AfterUpdates += Tick;
    }

    /// <summary>Tweens still alive (playing, paused or complete but kept), sequence members not counted.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive && !t.InSequence) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        _tweens.Add(tween);
    }

    private void Tick()
    {
        var clock = _world!.Clock;
        float scaled = clock.DeltaTime, unscaled = clock.UnscaledDeltaTime;
        int count = _tweens.Count;
        bool dropped = false;
        int i = 0;
        while (i < count)
        {
            // One try around the whole pass keeps the loop tight; a throwing tween is killed and the pass goes on.
            try
            {
                var tweens = CollectionsMarshal.AsSpan(_tweens);
                for (; i < count; i++)
                {
                    var t = tweens[i];
                    if (t.InSequence) { dropped = true; continue; }
                    if (!t.Advance(t.IsUnscaled ? unscaled : scaled)) dropped = true;
                }
            }
            catch (Exception e)
            {
                var t = _tweens[i];
                Log.Exception(e, $"tween {t.GetType().Name}{(t.Id is null ? "" : $" '{t.Id}'")}; killing it");
                t.Kill();
                dropped = true;
                i++;
            }
        }
        if (dropped) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive && !t.InSequence) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills every top-level tween whose target or id equals <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false) => ForEachMatching(targetOrId, complete ? KillCompleting : KillOnly);

    public int Complete(object targetOrId) => ForEachMatching(targetOrId, CompleteOne);

    public int Pause(object targetOrId) => ForEachMatching(targetOrId, PauseOne);

    public int Play(object targetOrId) => ForEachMatching(targetOrId, PlayOne);

    private static readonly Action<Tween> KillOnly = static t => t.Kill(false);
    private static readonly Action<Tween> KillCompleting = static t => t.Kill(true);
    private static readonly Action<Tween> CompleteOne = static t => t.Complete();
    private static readonly Action<Tween> PauseOne = static t => t.Pause();
    private static readonly Action<Tween> PlayOne = static t => t.Play();

    // Characters are pushed on every hit, and each push first kills the push before it: the matches are
    // gathered in a list kept for the next call. A callback of a killed or completed tween may call in again,
    // so each call takes a list of its own from the spares.
    private readonly Stack<List<Tween>> _spareMatches = new();

    private int ForEachMatching(object targetOrId, Action<Tween> act)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var list = _spareMatches.Count > 0 ? _spareMatches.Pop() : new List<Tween>();
        try
        {
            Collect(targetOrId, list);
            foreach (var t in list) act(t);
            return list.Count;
        }
        finally
        {
            list.Clear();
            _spareMatches.Push(list);
        }
    }

    public int KillAll(bool complete = false)
    {
        var all = _tweens.Where(t => t.IsActive && !t.InSequence).ToList();
        foreach (var t in all) t.Kill(complete);
        return all.Count;
    }

    /// <summary>True when a live tween with this target or id is playing (when <paramref name="alsoPaused"/>, paused ones count too).</summary>
    public bool IsTweening(object targetOrId, bool alsoPaused = false)
    {
        foreach (var t in _tweens)
            if (t.IsActive && !t.InSequence && Matches(t, targetOrId) && (alsoPaused || t.IsPlaying)) return true;
        return false;
    }

    public List<Tween> TweensOf(object targetOrId) => Matching(targetOrId);

    private List<Tween> Matching(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        var list = new List<Tween>();
        Collect(targetOrId, list);
        return list;
    }

    private void Collect(object targetOrId, List<Tween> list)
    {
        foreach (var t in _tweens)
            if (t.IsActive && !t.InSequence && Matches(t, targetOrId)) list.Add(t);
    }

    private static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.Target, key) || (t.Id is not null && t.Id.Equals(key));
}
