namespace FireDrill.Engine.Rendering.Backends;

/// <summary>
/// A renderer's resource owned by an engine object (a texture's GPU copy). Release may be called on
/// any thread: the renderer frees it on its own thread at the next opportunity.
/// </summary>
internal interface IGpuResource
{
    void Release();
}
