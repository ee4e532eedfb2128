/*
 * Steps registered animated components from the world's AfterUpdates event, which Attach must have
 * hooked up first. Components add and remove themselves, and removals that arrive during a tick
 * wait in a second list until the loop has ended.
 */
using Engine.Core;

namespace Engine.Animation;

/// <summary>Advances the world's enabled animators and legacy animations once per frame, after all updates.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<IAnimated> _items = new();
    private World? _world;
    private bool _ticking;
    private readonly List<IAnimated> _pendingRemove = new();

    internal interface IAnimated
    {
        bool Unscaled { get; }
        void Advance(float dt);
    }

    public void Attach(World world)
    {
        _world = world;
        world.AfterUpdates += Tick;
    }

    public int Count => _items.Count;

    internal void Add(IAnimated item)
    {
        // Cancels a removal queued earlier in the same tick, so disabling and re-enabling keeps
        // the item registered.
        _pendingRemove.Remove(item);
        if (!_items.Contains(item)) _items.Add(item);
    }

    internal void Remove(IAnimated item)
    {
        if (_ticking) _pendingRemove.Add(item);
        else _items.Remove(item);
    }

    private void Tick()
    {
        var clock = _world!.Clock;
        float scaled = clock.DeltaTime, unscaled = clock.UnscaledDeltaTime;
        _ticking = true;
        // Fixing the count leaves items appended by a callback for the next tick.
        int n = _items.Count;
        for (int i = 0; i < n && i < _items.Count; i++)
        {
            var item = _items[i];
            if (_pendingRemove.Count > 0 && _pendingRemove.Contains(item)) continue;
            // One failing item is logged and the rest still advance.
            try { item.Advance(item.Unscaled ? unscaled : scaled); }
            catch (Exception e) { Log.Exception(e, $"animation update of {item}"); }
        }
        _ticking = false;
        if (_pendingRemove.Count > 0)
        {
            foreach (var r in _pendingRemove) _items.Remove(r);
            _pendingRemove.Clear();
        }
    }
}
