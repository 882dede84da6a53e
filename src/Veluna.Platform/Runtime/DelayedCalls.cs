/*
 * Invokes component methods by name once a delay in scaled time has passed. Schedule puts the same
 * entry in a queue ordered by due time and in a list kept per component: the lists answer
 * IsPending and Cancel, the queue drives Run. Cancel takes an entry off its list but only flags it
 * in the queue, where Run later skips it or purges it in bulk. The queue and lists are not locked,
 * so calls must not overlap across threads.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Veluna.Platform.Core;

namespace Veluna.Platform.Runtime;

/// <summary>Calls of a component's own parameterless method by name after a delay in scaled seconds.</summary>
public sealed class DelayedCalls
{
    /// <summary>
    /// Failed lookups are cached as null too, so a wrong name is searched once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly FrameLoop _loop;
    private readonly PriorityQueue<Entry, (double Due, long Seq)> _queue = new();
    private readonly Dictionary<Component, List<Entry>> _byComponent = new(ReferenceEqualityComparer.Instance);
    private long _seq;
    /// <summary>
    /// Must equal the number of flagged entries still in the queue; the purge test and its list
    /// capacity rely on it.
    /// </summary>
    private int _cancelledQueued;

    internal DelayedCalls(FrameLoop loop) => _loop = loop;

    public int PendingCount
    {
        get
        {
            var n = 0;
            foreach (var list in _byComponent.Values) n += list.Count;
            return n;
        }
    }

    public void Schedule(Component component, string methodName, float delaySeconds)
    {
        if (component.IsDestroyed) return;
        var method = Methods.GetOrAdd((component.GetType(), methodName), static key =>
        {
            // Reflection on a derived type does not return private methods of its bases, so each
            // level is searched in turn, the most derived first.
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });
        if (method is null)
            throw new MissingMethodException(component.GetType().FullName, methodName);
        var entry = new Entry(component, methodName, method);
        // The sequence number keeps calls with equal due times in scheduling order, which
        // PriorityQueue alone does not promise. A negative delay counts as 0.
        _queue.Enqueue(entry, (_loop.Time.TimeAsDouble + Math.Max(0f, delaySeconds), _seq++));
        if (!_byComponent.TryGetValue(component, out var list)) _byComponent[component] = list = new List<Entry>(2);
        list.Add(entry);
    }

    public bool IsPending(Component component, string? methodName)
    {
        if (!_byComponent.TryGetValue(component, out var list)) return false;
        foreach (var e in list)
            if (methodName is null || e.Name == methodName) return true;
        return false;
    }

    public void Cancel(Component component, string? methodName)
    {
        if (!_byComponent.TryGetValue(component, out var list)) return;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (methodName is not null && list[i].Name != methodName) continue;
            list[i].Cancelled = true;
            _cancelledQueued++;
            list.RemoveAt(i);
        }
        if (list.Count == 0) _byComponent.Remove(component);
    }

    internal void Run()
    {
        // Purges once at least half the queue is cancelled: with 10 queued, 4 cancelled stay (8 <
        // 10) and 5 trigger it.
        if (_cancelledQueued > 0 && _cancelledQueued * 2 >= _queue.Count) PurgeCancelled();
        var now = _loop.Time.TimeAsDouble;
        while (_queue.TryPeek(out var e, out var key) && key.Due <= now + FrameScheduler.TimeEpsilon)
        {
            _queue.Dequeue();
            if (e.Cancelled)
            {
                _cancelledQueued--;
                continue;
            }
            // Comes before the call, so a method that cancels its own name cannot count an entry
            // that has already left the queue.
            Forget(e);
            if (e.Component.IsDestroyed) continue;
            try
            {
                e.Method.Invoke(e.Component, null);
            }
            catch (TargetInvocationException tie) when (tie.InnerException is not null)
            {
                // Invoke wraps what the method throws; the inner exception is reported and the
                // loop goes on to the next call.
                _loop.Engine.Errors.Report(tie.InnerException);
            }
            catch (Exception ex)
            {
                _loop.Engine.Errors.Report(ex);
            }
        }
    }

    internal int QueuedCount => _queue.Count;

    // With a long delay or a time scale of 0, cancelled calls would otherwise sit in the queue (holding their component).
    private void PurgeCancelled()
    {
        var live = new List<(Entry, (double, long))>(_queue.Count - _cancelledQueued);
        foreach (var item in _queue.UnorderedItems)
            if (!item.Element.Cancelled) live.Add(item);
        _queue.Clear();
        _queue.EnqueueRange(live);
        _cancelledQueued = 0;
    }

    private void Forget(Entry e)
    {
        if (!_byComponent.TryGetValue(e.Component, out var list)) return;
        list.Remove(e);
        if (list.Count == 0) _byComponent.Remove(e.Component);
    }

    /// <summary>
    /// A class, so the flag Cancel sets through the list is seen through the queue.
    /// </summary>
    private sealed class Entry(Component component, string name, MethodInfo method)
    {
        public readonly Component Component = component;
        public readonly string Name = name;
        public readonly MethodInfo Method = method;
        public bool Cancelled;
    }
}
