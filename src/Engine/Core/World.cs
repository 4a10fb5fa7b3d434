namespace FireDrill.Engine.Core;

/// <summary>
/// One running engine: the loaded scenes with their objects, the frame clock and the subsystems.
/// Nothing is global, so one process can run several worlds (a trainee and observers in a test).
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? s_current;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _services = new();
    private readonly List<object> _pendingDestroy = [];
    private readonly List<IInputSource> _inputSources = [];
    private readonly List<IFrameRenderer> _renderers = [];
    private readonly UIPointer _pointer = new();
    private long _nextObjectId;
    private int _mainThreadId = -1;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = new FrameClock(options.FixedStep);
        LocalClock = new LocalClock(Clock);
        Log = new Log(Stamp);
        Leaks = new LeakWatch(Log, options.Leaks);
        Trace = new Trace(Stamp);
        Application = new Application();
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Headset = new HeadsetState();
        Graphics = new Graphics(this);
        Audio = new AudioSystem(this);
        WebCams = new WebCams(this);
        Log.AddListener(entry =>
        {
            if (Trace.IsEnabled)
            {
                Trace.Write("log", ("level", entry.Level.ToString().ToLowerInvariant()), ("message", entry.Message));
            }
        });
    }

    public FrameClock Clock { get; }

    /// <summary>The local time of day, for schedules; tests and hosts may set its source.</summary>
    public LocalClock LocalClock { get; }

    public Log Log { get; }

    /// <summary>Textures made in this world and dropped without being disposed, reported in <see cref="Log"/>.</summary>
    public LeakWatch Leaks { get; }

    public Trace Trace { get; }

    public Application Application { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>What the (simulated) headset reports: head pose and per-hand tracking and pose.</summary>
    public HeadsetState Headset { get; }

    /// <summary>Cameras, renderers and image operations; draws nothing until a host gives it a window.</summary>
    public Graphics Graphics { get; }

    /// <summary>The mixer, its listeners and output, and the microphones.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The cameras of the machine and the virtual ones, and their live images.</summary>
    public WebCams WebCams { get; }

    internal Lifecycle Lifecycle { get; }

    internal SequenceScheduler Sequences { get; }

    internal AnimationSystem Animation { get; }

    public int RunningSequenceCount => Sequences.RunningCount;

    /// <summary>
    /// The world this thread is stepping, while it steps it (null elsewhere). Class-wide doors of
    /// packages (a dispatcher's "current", a manager's "instance") use it to find their world's state
    /// without a process-wide global, so one process can run several worlds.
    /// </summary>
    public static World? Current => s_current;

    /// <summary>Per-world state of a package, made on first use: one instance of <typeparamref name="T"/> per world.</summary>
    public T Service<T>(Func<World, T> create) where T : class =>
        (T)_services.GetOrAdd(typeof(T), static (_, arg) => arg.create(arg.world), (create, world: this));

    /// <summary>
    /// Makes <paramref name="value"/> the world's <typeparamref name="T"/>, for settings that a host
    /// hands in before anything uses them. Throws when the world already has a different one (an
    /// earlier provision, or a default that <see cref="Service{T}"/> made because something read it
    /// first): a setting that would silently not apply is a fault of the host. Providing an equal
    /// value again is allowed.
    /// </summary>
    public T Provide<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        var existing = (T)_services.GetOrAdd(typeof(T), value);
        if (!ReferenceEquals(existing, value) && !Equals(existing, value))
        {
            throw new InvalidOperationException(
                $"{typeof(T).Name} of this world is already set (provided before, or read before it was provided); a different one cannot replace it");
        }
        return existing;
    }

    /// <summary>True on the thread that steps the world (once it has stepped).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void AddInputSource(IInputSource source) => _inputSources.Add(source);

    public void RemoveInputSource(IInputSource source) => _inputSources.Remove(source);

    public void AddRenderer(IFrameRenderer renderer) => _renderers.Add(renderer);

    public void RemoveRenderer(IFrameRenderer renderer) => _renderers.Remove(renderer);

    /// <summary>
    /// Runs one frame. The order of a frame, defined here and nowhere else:
    /// 1. apply a pending scene load; 2. read input (cameras' newest pictures, input sources, then the
    /// headset rig, the gyroscope where it reports the head pose, and the pointer's calls to screen overlays);
    /// 3. physics step (bodies move, then trigger exit / enter / stay calls);
    /// 4. start the behaviours that have not started; 5. per-frame step of every enabled behaviour;
    /// 6. resume sequences whose wait is over; 7. advance animation controllers;
    /// 8. late per-frame step; 9. render cameras and post-render hooks; 10. audio: sources that
    /// changed are handed to the mixer (and, without an audio thread, this frame's sound is mixed);
    /// 11. resume end-of-frame sequences; 12. destroy the objects marked for destruction.
    /// </summary>
    public void Step()
    {
        var outer = s_current;
        s_current = this;
        try
        {
            StepFrame();
        }
        finally
        {
            s_current = outer;
        }
    }

    private void StepFrame()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Application.IsPlaying = true;
        Clock.BeginFrame();
        Leaks.Report();

        Scenes.ApplyPendingLoad();
        Input.BeginFrame();
        WebCams.BeginFrame();
        foreach (var source in _inputSources)
        {
            Guarded(source, static (s, w) => ((IInputSource)s).Update(w));
        }
        Headset.ApplyToRigs(this);
        if (Input.Gyro.ReportsHeadPose)
        {
            Input.Gyro.Attitude = Headset.HeadRotation;
        }
        _pointer.Update(this);
        Physics.Step(Clock.DeltaTime);
        Lifecycle.RunStarts();
        Lifecycle.Update();
        Sequences.ResumeDue();
        Animation.Update(Clock.DeltaTime);
        Lifecycle.LateUpdate();
        foreach (var renderer in _renderers)
        {
            Guarded(renderer, static (r, w) => ((IFrameRenderer)r).Render(w));
        }
        Audio.EndFrame(Clock.UnscaledDeltaTime);
        Sequences.ResumeEndOfFrame();
        DestroyPending();
        Lifecycle.Compact();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !Application.IsQuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.GameTime + seconds - 1e-9;
        do
        {
            Step();
        }
        while (Clock.GameTime < end && !Application.IsQuitRequested);
    }

    /// <summary>Creates an object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        CreateObject(parent?.Scene ?? Scenes.ActiveScene, name, parent);

    internal SceneObject CreateObject(Scene scene, string name, SceneObject? parent)
    {
        var o = new SceneObject(this, parent?.Scene ?? scene, name);
        if (parent is null)
        {
            o.Scene.AddRoot(o);
            o.UpdateActiveInHierarchy(true, null);
        }
        else
        {
            o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        return o;
    }

    /// <summary>The first active object of that name in the loaded scenes, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (FindActive(root, name) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>The first component of the kind on an active object of the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.GetComponentInChildren<T>() is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public T[] FindComponents<T>(bool includeInactive = false) where T : class =>
        [.. Scenes.LoadedScenes.SelectMany(s => s.Roots.ToArray()).SelectMany(r => r.GetComponentsInChildren<T>(includeInactive))];

    /// <summary>Marks the object for destruction at the end of this frame.</summary>
    public void Destroy(SceneObject sceneObject)
    {
        if (!sceneObject.IsDestroyed && !sceneObject.IsDestroyPending)
        {
            sceneObject.IsDestroyPending = true;
            _pendingDestroy.Add(sceneObject);
        }
    }

    /// <summary>Marks the component for destruction at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (!component.IsDestroyed)
        {
            _pendingDestroy.Add(component);
        }
    }

    /// <summary>Destroys the object and everything below it now.</summary>
    public void DestroyImmediate(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }
        var subtree = sceneObject.SelfAndDescendants().ToArray();
        // Everything is switched off first, parents before children, then destroyed children first,
        // so no OnDestroy sees a live component below it.
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour b)
                {
                    Lifecycle.Disable(b);
                }
            }
        }
        for (var i = subtree.Length - 1; i >= 0; i--)
        {
            var o = subtree[i];
            foreach (var c in o.Components.ToArray())
            {
                Lifecycle.Destroy(c);
            }
            o.MarkDestroyed();
        }
        if (sceneObject.Transform.Parent is null)
        {
            sceneObject.Scene.RemoveRoot(sceneObject);
        }
        else
        {
            sceneObject.Transform.DetachForDestroy();
        }
    }

    public void DestroyImmediate(Component component) => Lifecycle.Destroy(component);

    /// <summary>
    /// Ends the run: every behaviour hears the application quit, then the scenes are discarded
    /// (disabled, destroyed). Safe to call more than once.
    /// </summary>
    public void Shutdown()
    {
        if (!Application.IsPlaying)
        {
            // A world that never started has nothing to shut down, but its log's writers still close.
            Log.CloseWriters();
            return;
        }
        var outer = s_current;
        s_current = this;
        try
        {
            ShutdownNow();
        }
        finally
        {
            s_current = outer;
            Log.CloseWriters();
        }
    }

    private void ShutdownNow()
    {
        Lifecycle.ApplicationQuit();
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                DestroyImmediate(root);
            }
        }
        Sequences.StopAll();
        Physics.Dispose();
        Audio.Shutdown();
        WebCams.Shutdown();
        Graphics.Shutdown();
        Leaks.Report();
        Application.IsPlaying = false;
    }

    public void Dispose() => Shutdown();

    internal long NextObjectId() => ++_nextObjectId;

    internal void Report(string what, Exception ex) => Log.Error($"{what} failed: {ex.GetType().Name}: {ex.Message}");

    private (long Frame, double GameTime) Stamp() => (Clock.FrameCount, Clock.GameTime);

    private void Guarded(object target, Action<object, World> call)
    {
        try
        {
            call(target, this);
        }
        catch (Exception ex)
        {
            Report(target.GetType().Name, ex);
        }
    }

    private void DestroyPending()
    {
        // Destruction may mark more objects; those go in this pass too.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case SceneObject o:
                    DestroyImmediate(o);
                    break;
                case Component c:
                    Lifecycle.Destroy(c);
                    break;
            }
        }
        _pendingDestroy.Clear();
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }
        if (o.Name == name)
        {
            return o;
        }
        foreach (var child in o.Transform.Children)
        {
            if (FindActive(child.SceneObject, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
