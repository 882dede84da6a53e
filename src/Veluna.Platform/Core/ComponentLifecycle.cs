/*
 * Moves components through awake, enable, start, update, disable and destroy, and holds the lists
 * that decide which ones the loop calls. TryActivate enters a component in the run lists its
 * traits ask for and queues its start; RunStarts works off that queue, and Run passes over
 * components not yet started. Deactivate takes them out again, and the tree walks apply either
 * step to a whole subtree. Callbacks can re-enter this class at nearly any point, so flags are set
 * before the calls they guard. Exceptions from callbacks go to the engine's error reporter, and
 * the remaining components still get their turn.
 */
using System.Buffers;

namespace Veluna.Platform.Core;

/// <summary>
/// Calls the components' lifecycle methods and keeps the lists of running components that the loop updates.
/// Lists keep insertion order; removals leave holes that are compacted outside iteration.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly Engine _engine;
    private readonly RunList _update = new(SlotKind.Update);
    private readonly RunList _lateUpdate = new(SlotKind.LateUpdate);
    private readonly RunList _signals = new(SlotKind.Signal);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    /// <summary>
    /// Components whose activation was asked for while a build scope was open, in order of request.
    /// </summary>
    private readonly List<Component> _deferred = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    /// <summary>
    /// Number of open build scopes; they nest, and only closing the outermost one activates the
    /// deferred components.
    /// </summary>
    private int _buildDepth;

    public ComponentLifecycle(Engine engine) => _engine = engine;

    /// <summary>
    /// Counts slots, so a component removed during iteration is included until the list is
    /// compacted.
    /// </summary>
    public int RunningUpdateCount => _update.Count;

    /// <summary>While a scope is open, awake and enable calls wait so builders can finish wiring first.</summary>
    public BuildScopeHandle BuildScope()
    {
        _buildDepth++;
        return new BuildScopeHandle(this);
    }

    internal void EndBuild()
    {
        // The depth reaches 0 before the loop, or TryActivate would defer the same components
        // again. If a callback opens and closes its own scope, that inner EndBuild works through
        // the list and clears it, which also ends this loop.
        if (--_buildDepth > 0) return;
        // Index loop: activation may add further components.
        for (var i = 0; i < _deferred.Count; i++) TryActivate(_deferred[i]);
        _deferred.Clear();
    }

    public void TryActivate(Component c)
    {
        // Activating stops re-entry: an Awake that enables its own component comes back here and
        // returns, and the outer call carries on.
        if (c.IsDestroyed || c.Running || c.Activating || c is Transform) return;
        if (_buildDepth > 0)
        {
            _deferred.Add(c);
            return;
        }
        var obj = c.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        c.Activating = true;
        try
        {
            if (!c.Awoken)
            {
                // Set before the call, so an Awake that throws is not run a second time.
                c.Awoken = true;
                Call(c, static x => x.RunAwake());
                // Awake may have destroyed the component or switched its object off; it then stays
                // awoken but does not run.
                if (c.IsDestroyed || !obj.ActiveInHierarchy) return;
            }
            // Checked only after Awake, so a disabled component on an active object is still
            // awoken. This also catches an Awake that disables its own component, for which
            // Deactivate did nothing because Running was false.
            if (!c.Enabled) return;
            // Set before OnEnable, so an OnEnable that disables its component goes through
            // Deactivate properly and gets its OnDisable.
            c.Running = true;
            if (c.Traits.HasUpdate) _update.Add(c);
            if (c.Traits.HasLateUpdate) _lateUpdate.Add(c);
            if (c.Traits.HasSignals) _signals.Add(c);
            if (!c.Started)
            {
                // Disabling and enabling again before RunStarts queues the component twice; the
                // Started check there drops the second entry. Without a Start override the
                // component counts as started at once and can be updated without waiting.
                if (c.Traits.HasStart) _startQueue.Add(c);
                else c.Started = true;
            }
            Call(c, static x => x.RunOnEnable());
        }
        finally
        {
            c.Activating = false;
        }
    }

    public void Deactivate(Component c)
    {
        if (!c.Running) return;
        // Cleared before OnDisable, so a nested call returns at once. Removal from a list the
        // component is not in does nothing.
        c.Running = false;
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _signals.Remove(c);
        Call(c, static x => x.RunOnDisable());
    }

    /// <summary>After an object's active flag or parent changed: enable or disable its subtree as needed.</summary>
    public void ActiveChanged(SceneObject obj, bool wasActive)
    {
        // wasActive is the hierarchy state before the change. Switching on a child under an
        // inactive parent leaves both values false, so nothing happens.
        var now = obj.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(obj);
        else DeactivateTree(obj, true);
    }

    // Callbacks may destroy components or move children while a subtree is walked, so walks go over copies.
    private void ActivateTree(SceneObject obj)
    {
        // An object switched off itself keeps its whole subtree off, so the walk stops here.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = Snapshot(obj.ComponentList, out var nc);
        try
        {
            for (var i = 0; i < nc; i++) TryActivate(components[i]);
        }
        finally { Release(components); }
        obj.Transform.NotifyActiveInHierarchyChanged(true);
        var children = Snapshot(obj.Transform.Children, out var nt);
        try
        {
            for (var i = 0; i < nt; i++)
                if (children[i].Parent == obj.Transform) ActivateTree(children[i].SceneObject);
        }
        finally { Release(children); }
    }

    private void DeactivateTree(SceneObject obj, bool top)
    {
        // The top object may just have been switched off; below it, inactive objects are already off.
        if (!top && !obj.ActiveSelf) return;
        // An object's own components are disabled before those of its children.
        var components = Snapshot(obj.ComponentList, out var nc);
        try
        {
            for (var i = 0; i < nc; i++) Deactivate(components[i]);
        }
        finally { Release(components); }
        obj.Transform.NotifyActiveInHierarchyChanged(false);
        var children = Snapshot(obj.Transform.Children, out var nt);
        try
        {
            // A child moved elsewhere meanwhile was switched by its own move.
            for (var i = 0; i < nt; i++)
                if (children[i].Parent == obj.Transform) DeactivateTree(children[i].SceneObject, false);
        }
        finally { Release(children); }
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return Array.Empty<T>();
        // The rented array can be longer than count, so callers loop to count and not to Length.
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Release<T>(T[] copy)
    {
        // The shared empty array was not rented and is not returned. Clearing keeps the pool from
        // holding references to destroyed objects.
        if (copy.Length > 0) ArrayPool<T>.Shared.Return(copy, clearArray: true);
    }

    public void DestroyComponent(Component c)
    {
        // Components of an object being destroyed go with it, once.
        if (c.IsDestroyed || c.SceneObject.Destroying) return;
        // OnDisable comes before OnDestroy, and a component that was never awoken gets neither. It
        // is marked destroyed last, after its pending delayed calls are cancelled.
        Deactivate(c);
        if (c.Awoken) Call(c, static x => x.RunOnDestroy());
        _engine.Loop.DelayedCalls.Cancel(c, null);
        c.SceneObject.ComponentList.Remove(c);
        c.FinishDestroy();
    }

    public void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Disables the whole subtree first, so OnDisable has run throughout it before the first
        // OnDestroy.
        if (obj.ActiveInHierarchy) DeactivateTree(obj, true);
        DestroyTree(obj);
        obj.Transform.DetachForDestroy();
    }

    private void DestroyTree(SceneObject obj)
    {
        if (obj.Destroying) return;
        // Set before any callback: it ends a repeated walk and makes DestroyComponent return
        // early, so the list below can only grow.
        obj.Destroying = true;
        var list = obj.ComponentList;
        // Index loop: removals cannot happen now, and components added by these calls are destroyed too.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Does nothing for components already stopped, but catches one that an earlier
            // callback set running again.
            Deactivate(c);
            if (c.Awoken && !c.IsDestroyed) Call(c, static x => x.RunOnDestroy());
            _engine.Loop.DelayedCalls.Cancel(c, null);
        }
        var children = Snapshot(obj.Transform.Children, out var nt);
        try
        {
            for (var i = 0; i < nt; i++)
                if (children[i].Parent == obj.Transform) DestroyTree(children[i].SceneObject);
        }
        finally { Release(children); }
        // OnDestroy runs from the parent down, while the marking runs from the children up, each
        // object just before its components.
        obj.FinishDestroy();
        for (var i = 0; i < list.Count; i++) list[i].FinishDestroy();
    }

    public void DestroyAtEndOfFrame(EngineObject obj)
    {
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    public void RunDeferredDestroys()
    {
        // Destroy callbacks may queue more objects; the loop repeats until none are left, so those
        // go in the same call. The batch is a copy because the queue can change while it is
        // walked.
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBatch)
            {
                try
                {
                    EngineObject.DestroyImmediate(obj);
                }
                catch (Exception e)
                {
                    _engine.Errors.Report(e);
                }
            }
            _destroyBatch.Clear();
        }
    }

    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Components queued by a Start wait for the next RunStarts, as the batch is already fixed.
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            if (c.Started) continue;
            if (!c.Running)
            {
                // Disabled before its start ran: it starts when enabled again.
                continue;
            }
            // Set before the call, so a Start that throws is not repeated and the component is
            // updated from then on.
            c.Started = true;
            Call(c, static x => x.RunStart());
        }
        _startBatch.Clear();
    }

    public void RunUpdate() => Run(_update, static c => c.RunUpdate());

    public void RunLateUpdate() => Run(_lateUpdate, static c => c.RunLateUpdate());

    public void BroadcastFocus(bool focused) => Broadcast(focused, static (c, v) => c.RunFocus(v));

    public void BroadcastPause(bool paused) => Broadcast(paused, static (c, v) => c.RunPause(v));

    /// <summary>
    /// The false is only a filler, as the callback ignores it.
    /// </summary>
    public void BroadcastQuit() => Broadcast(false, static (c, _) => c.RunQuit());

    private void Broadcast(bool value, Action<Component, bool> call)
    {
        _signals.Iterating = true;
        // Components added during the broadcast lie beyond n and miss it. Unlike Run, this does
        // not check Started, so a component can get a signal before its Start.
        var n = _signals.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _signals[i];
            if (c is null) continue;
            try { call(c, value); } catch (Exception e) { _engine.Errors.Report(e); }
        }
        _signals.Iterating = false;
        _signals.Compact();
    }

    private void Run(RunList list, Action<Component> call)
    {
        list.Iterating = true;
        // Components added during the pass are appended beyond n and wait for the next one; those
        // removed leave a null that is skipped.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.Started) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                _engine.Errors.Report(e);
            }
        }
        // Has to be cleared first, since Compact returns at once while it is set.
        list.Iterating = false;
        list.Compact();
    }

    /// <summary>
    /// Reports instead of rethrowing, so the caller's remaining state changes still happen.
    /// </summary>
    private void Call(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            _engine.Errors.Report(e);
        }
    }

    public readonly struct BuildScopeHandle : IDisposable
    {
        private readonly ComponentLifecycle _owner;

        internal BuildScopeHandle(ComponentLifecycle owner) => _owner = owner;

        /// <summary>
        /// Each call lowers the depth by one, so a handle is to be disposed exactly once.
        /// </summary>
        public void Dispose() => _owner.EndBuild();
    }

    private enum SlotKind { Update, LateUpdate, Signal }

    /// <summary>An ordered list with stable slots; each component remembers its slot for O(1) removal.</summary>
    private sealed class RunList(SlotKind kind)
    {
        private Component?[] _items = new Component?[64];
        private int _holes;

        public int Count { get; private set; }

        /// <summary>
        /// While set, removals only leave holes and no slot moves, so an index loop neither skips
        /// nor repeats a component.
        /// </summary>
        public bool Iterating;

        public Component? this[int i] => _items[i];

        public void Add(Component c)
        {
            // The ref points at the component's own slot field, so assigning to it updates the
            // component. A slot of -1 means not listed.
            ref var slot = ref SlotOf(c);
            if (slot >= 0) return;
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            slot = Count;
            // Appends even when there are holes, which keeps the insertion order.
            _items[Count++] = c;
        }

        public void Remove(Component c)
        {
            ref var slot = ref SlotOf(c);
            if (slot < 0) return;
            _items[slot] = null;
            slot = -1;
            _holes++;
            if (!Iterating) Compact();
        }

        public void Compact()
        {
            // Slides the live entries down in order and renumbers their slots: A, null, B, C
            // becomes A, B, C with B now in slot 1, C in slot 2 and Count 3.
            if (_holes == 0 || Iterating) return;
            var w = 0;
            for (var r = 0; r < Count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                if (w != r)
                {
                    _items[w] = c;
                    SlotOf(c) = w;
                }
                w++;
            }
            // Clears the tail, so the array does not keep removed or moved components referenced.
            Array.Clear(_items, w, Count - w);
            Count = w;
            _holes = 0;
        }

        /// <summary>
        /// Each kind has its own field, so one component can be in all three lists at once.
        /// </summary>
        private ref int SlotOf(Component c)
        {
            if (kind == SlotKind.Update) return ref c.UpdateSlot;
            if (kind == SlotKind.LateUpdate) return ref c.LateUpdateSlot;
            return ref c.SignalSlot;
        }
    }
}
