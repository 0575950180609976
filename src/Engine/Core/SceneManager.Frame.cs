/*
 * Steps the behaviours of a scene manager, carries out destruction and scene loads, and searches
 * the live entities. In each frame the device runs the fixed steps, then RunUpdates, then
 * FinishFrame. Until that last step, Destroy only queues; FinishFrame drains the queue, performs a
 * pending load and then compacts the lists. Game callbacks go through Safe or SafeInvoke, so a
 * throw in one does not stop the rest.
 */
namespace Engine;

public sealed partial class SceneManager
{
    private static readonly Action<Behaviour> s_onFixedStep = static b => b.OnFixedStep();
    private static readonly Action<Behaviour> s_onStart = static b => b.OnStart();
    private static readonly Action<Behaviour> s_onUpdate = static b => b.OnUpdate();
    private static readonly Action<Behaviour> s_onLateUpdate = static b => b.OnLateUpdate();

    internal void RunFixedStep()
    {
        var count = _behaviours.Count;
        // A callback may load a scene at once and so shrink the list, hence the check against the
        // live count. A new behaviour gets no fixed step until its OnStart has run, which happens
        // after the frame's fixed steps.
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) SafeInvoke(b, s_onFixedStep, nameof(Behaviour.OnFixedStep));
        }
    }

    internal void RunUpdates()
    {
        // Behaviours added while this runs start on the next frame, as a freshly created object would.
        var count = _behaviours.Count;
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (!b.Started && b.IsActiveAndEnabled)
            {
                // Marked before the call, so an OnStart that throws is not tried again and updates
                // follow regardless.
                b.Started = true;
                SafeInvoke(b, s_onStart, nameof(Behaviour.OnStart));
            }
        }
        // Separate passes let the OnStart calls finish before the first OnUpdate, and the OnUpdate
        // calls before the first OnLateUpdate.
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) SafeInvoke(b, s_onUpdate, nameof(Behaviour.OnUpdate));
        }
        for (var i = 0; i < count && i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Started && b.IsActiveAndEnabled) SafeInvoke(b, s_onLateUpdate, nameof(Behaviour.OnLateUpdate));
        }
    }

    /// <summary>Destruction and scene switches, the last step of a frame.</summary>
    internal void FinishFrame()
    {
        var now = _device.Clock.Time;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].Due > now) continue;
            _destroyQueue.Add(_delayedDestroy[i].Entity);
            _delayedDestroy.RemoveAt(i);
        }
        // Destroy callbacks may destroy further entities; keep going until the queue is dry.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var e in batch) DestroyNow(e);
        }
        if (_pendingLoad != null) PerformPendingLoad();
        Compact();
    }

    internal void Destroy(Entity entity, float delay)
    {
        if (entity.IsDestroyed) return;
        // A delayed request does not mark the entity as pending, and several may coexist: the
        // earliest takes effect and DestroyNow ignores the rest. A zero, negative or NaN delay
        // goes to the queue instead.
        if (delay > 0) _delayedDestroy.Add((entity, _device.Clock.Time + delay));
        else if (!entity.IsDestroyPending)
        {
            entity.IsDestroyPending = true;
            _destroyQueue.Add(entity);
        }
    }

    /// <summary>Destroys an entity and its children at once, with their removal callbacks.</summary>
    public void DestroyNow(Entity entity)
    {
        if (entity.IsDestroyed) return;
        foreach (var child in entity.Transform.Children.ToArray()) DestroyNow(child.Entity);
        // Read before IsDestroyed is set below, since that flag alone makes ActiveInHierarchy
        // false.
        var wasActive = entity.ActiveInHierarchy;
        foreach (var c in entity.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                // Cleared before the call, so an OnDisable that deactivates the entity does not
                // trigger a second one.
                if (wasActive && b.EnableCalled) { b.EnableCalled = false; Safe(b.OnDisable); }
                if (b.Created) Safe(b.OnRemove);
            }
            if (c.Created) Safe(c.InternalRemove);
            c.IsDestroyed = true;
        }
        entity.IsDestroyed = true;
        entity.IsDestroyPending = true;
        entity.Transform.SetParentOnDestroy();
    }

    private void PerformPendingLoad()
    {
        var scene = _pendingLoad!;
        // Cleared first, so a scene requested by a removal callback or by the builder stays
        // pending for a later load.
        _pendingLoad = null;
        foreach (var e in _entities.ToArray())
            if (!e.IsDestroyed && e.Transform.Parent == null && !e.SurvivesSceneLoad) DestroyNow(e);
        _delayedDestroy.RemoveAll(d => d.Entity.IsDestroyed);
        Compact();
        ActiveSceneIndex = scene.BuildIndex;
        ActiveSceneName = scene.Name;
        // Safe catches a throw from Build, so the batch still ends normally and creation callbacks
        // run for what was built, ahead of SceneLoaded.
        using (Batch()) Safe(() => scene.Build(_device));
        LoadCount++;
        var handler = SceneLoaded;
        if (handler != null) Safe(() => handler(scene.BuildIndex, scene.Name));
    }

    /// <summary>
    /// Destroyed items stay in both lists until this runs, hence the IsDestroyed checks in the
    /// searches.
    /// </summary>
    private void Compact()
    {
        _entities.RemoveAll(e => e.IsDestroyed);
        _behaviours.RemoveAll(b => b.IsDestroyed);
    }

    /// <summary>The first active entity with this name (root or child).</summary>
    public Entity? Find(string name)
    {
        foreach (var e in _entities) if (!e.IsDestroyed && e.Name == name && e.ActiveInHierarchy) return e;
        return null;
    }

    public Entity? FindWithTag(string tag)
    {
        foreach (var e in _entities) if (!e.IsDestroyed && e.Tag == tag && e.ActiveInHierarchy) return e;
        return null;
    }

    public List<Entity> FindAllWithTag(string tag) =>
        _entities.Where(e => !e.IsDestroyed && e.Tag == tag && e.ActiveInHierarchy).ToList();

    /// <summary>The first component of a type on an active entity.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var e in _entities)
        {
            // ActiveInHierarchy is already false for destroyed entities; the separate check
            // matters when inactive ones are included.
            if (e.IsDestroyed || (!includeInactive && !e.ActiveInHierarchy)) continue;
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var e in _entities)
        {
            if (e.IsDestroyed || (!includeInactive && !e.ActiveInHierarchy)) continue;
            foreach (var c in e.Components) if (c is T t) list.Add(t);
        }
        return list;
    }
}
