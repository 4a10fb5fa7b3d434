using System.Collections.Concurrent;

namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>
/// The GPU objects of the GL backend and their lifetimes. An engine texture owns its GPU copy and
/// releases it through <see cref="IGpuResource.Release"/>, on any thread: the release is queued and
/// carried out on the GL thread at the start of the next frame. Objects dropped without release
/// (a mesh, a forgotten texture) are found by a periodic sweep of weak references.
/// </summary>
internal sealed class GlResources : IDisposable
{
    private readonly ConcurrentQueue<GlResource> _released = new();
    private readonly List<(WeakReference Owner, GlResource Resource)> _owned = [];
    private int _frames;

    public void Track(object owner, GlResource resource) => _owned.Add((new WeakReference(owner), resource));

    public void Released(GlResource resource) => _released.Enqueue(resource);

    /// <summary>GL thread: frees what was released, and every few seconds what was dropped.</summary>
    public void Collect()
    {
        while (_released.TryDequeue(out var r))
        {
            r.Free();
        }
        if (++_frames % 300 != 0)
        {
            return;
        }
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            var (owner, resource) = _owned[i];
            if (resource.IsFreed || !owner.IsAlive)
            {
                resource.Free();
                _owned.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        Collect();
        foreach (var (_, r) in _owned)
        {
            r.Free();
        }
        _owned.Clear();
    }
}
