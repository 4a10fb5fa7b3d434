namespace FireDrill.Engine.Core;

/// <summary>
/// Delivers the components' lifecycle calls: creation, enabling and disabling, start, the
/// per-frame steps and destruction. Every call is guarded: an exception is written to the log as
/// an error naming the component and its object, and ends only that call.
/// </summary>
internal sealed class Lifecycle(World world)
{
    private readonly List<Behaviour> _updates = [];
    private readonly List<Behaviour> _lateUpdates = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _all = [];
    private bool _hasDestroyed;

    public int BehaviourCount => _all.Count;

    public void Added(Component component)
    {
        component.OnAddedToWorld();
        if (component is not Behaviour b)
        {
            return;
        }
        _all.Add(b);
        if (BehaviourOverrides.Has(b.GetType(), nameof(Behaviour.OnUpdate)))
        {
            _updates.Add(b);
        }
        if (BehaviourOverrides.Has(b.GetType(), nameof(Behaviour.OnLateUpdate)))
        {
            _lateUpdates.Add(b);
        }
    }

    /// <summary>Brings a component on an active object to life: created, then enabled if switched on.</summary>
    public void Activate(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (!component.IsCreated)
        {
            component.IsCreated = true;
            Guard(component, nameof(Component.OnCreate), static c => c.OnCreate());
        }
        if (component is Behaviour b && !b.IsDestroyed)
        {
            SyncEnabled(b);
        }
    }

    /// <summary>An object's "active in hierarchy" changed: deliver creation, enabling or disabling.</summary>
    public void ActiveChanged(SceneObject o)
    {
        if (o.Scene.IsBuilding)
        {
            return;
        }
        var components = o.Components.ToArray();
        if (o.ActiveInHierarchy)
        {
            foreach (var c in components)
            {
                if (!o.ActiveInHierarchy)
                {
                    return;
                }
                Activate(c);
            }
        }
        else
        {
            foreach (var c in components)
            {
                if (c is Behaviour b)
                {
                    b.StopAllSequences();
                    SyncEnabled(b);
                }
            }
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (b.IsCreated && !b.SceneObject.Scene.IsBuilding)
        {
            SyncEnabled(b);
        }
    }

    /// <summary>Calls OnEnable or OnDisable so that the delivered state matches the wanted one.</summary>
    private void SyncEnabled(Behaviour b)
    {
        var wanted = b.IsCreated && b.IsActiveAndEnabled;
        if (wanted && !b.IsEnabledNotified)
        {
            b.IsEnabledNotified = true;
            if (!b.IsStarted)
            {
                _pendingStart.Add(b);
            }
            Guard(b, nameof(Behaviour.OnEnable), static c => ((Behaviour)c).OnEnable());
        }
        else if (!wanted && b.IsEnabledNotified)
        {
            b.IsEnabledNotified = false;
            Guard(b, nameof(Behaviour.OnDisable), static c => ((Behaviour)c).OnDisable());
        }
    }

    public void RunStarts()
    {
        // Starts may enable further behaviours; those join the list and start in this pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (!b.IsStarted && b.IsCreated && b.IsActiveAndEnabled)
            {
                b.IsStarted = true;
                Guard(b, nameof(Behaviour.OnStart), static c => ((Behaviour)c).OnStart());
            }
        }
        _pendingStart.Clear();
    }

    public void Update()
    {
        var count = _updates.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _updates[i];
            if (b.IsStarted && b.IsActiveAndEnabled)
            {
                try
                {
                    b.OnUpdate();
                }
                catch (Exception ex)
                {
                    Report(b, nameof(Behaviour.OnUpdate), ex);
                }
            }
        }
    }

    public void LateUpdate()
    {
        var count = _lateUpdates.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _lateUpdates[i];
            if (b.IsStarted && b.IsActiveAndEnabled)
            {
                try
                {
                    b.OnLateUpdate();
                }
                catch (Exception ex)
                {
                    Report(b, nameof(Behaviour.OnLateUpdate), ex);
                }
            }
        }
    }

    public void ApplicationQuit()
    {
        foreach (var b in _all.ToArray())
        {
            if (b.IsCreated && !b.IsDestroyed)
            {
                Guard(b, nameof(Behaviour.OnApplicationQuit), static c => ((Behaviour)c).OnApplicationQuit());
            }
        }
    }

    /// <summary>Sends a trigger call to every created behaviour on the object, switched on or not.</summary>
    public void SendTrigger(SceneObject target, Collider other, TriggerCall call)
    {
        // By index: a handler may destroy a component of this object.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsCreated || b.IsDestroyed)
            {
                continue;
            }
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter:
                        b.OnTriggerEnter(other);
                        break;
                    case TriggerCall.Stay:
                        b.OnTriggerStay(other);
                        break;
                    default:
                        b.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Report(b, "OnTrigger" + call, ex);
            }
            if (target.IsDestroyed)
            {
                return;
            }
        }
    }

    /// <summary>Abandons a behaviour's runs and delivers OnDisable if it was enabled; the first half of destroying it.</summary>
    public void Disable(Behaviour b)
    {
        b.StopAllSequences();
        if (b.IsEnabledNotified)
        {
            b.IsEnabledNotified = false;
            Guard(b, nameof(Behaviour.OnDisable), static x => ((Behaviour)x).OnDisable());
        }
    }

    /// <summary>Ends a component: disabled, its runs abandoned, destroyed, removed from every subsystem.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            Disable(b);
        }
        if (c.IsCreated)
        {
            Guard(c, nameof(Component.OnDestroy), static x => x.OnDestroy());
        }
        c.IsDestroyed = true;
        c.OnRemovedFromWorld();
        c.SceneObject.RemoveComponent(c);
        _hasDestroyed = true;
    }

    /// <summary>Drops destroyed behaviours from the frame lists; once per frame, after destruction.</summary>
    public void Compact()
    {
        if (!_hasDestroyed)
        {
            return;
        }
        _updates.RemoveAll(static b => b.IsDestroyed);
        _lateUpdates.RemoveAll(static b => b.IsDestroyed);
        _all.RemoveAll(static b => b.IsDestroyed);
        _hasDestroyed = false;
    }

    public void Report(Component c, string callback, Exception ex) =>
        world.Log.Error($"{c}: {callback} failed: {ex.GetType().Name}: {ex.Message}");

    private void Guard(Component c, string callback, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Report(c, callback, ex);
        }
    }
}
