namespace FireDrill.Engine.Rendering.Backends.Gl;

/// <summary>A GPU object that is freed exactly once, on the GL thread.</summary>
internal abstract class GlResource(GlResources owner) : IGpuResource
{
    public bool IsFreed { get; private set; }

    public void Release() => owner.Released(this);

    public void Free()
    {
        if (!IsFreed)
        {
            IsFreed = true;
            OnFree();
        }
    }

    protected abstract void OnFree();
}
