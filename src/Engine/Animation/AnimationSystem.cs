namespace FireDrill.Engine.Animation;

/// <summary>Advances every enabled animator on an active object, once per frame after the sequences.</summary>
internal sealed class AnimationSystem(World world)
{
    private readonly List<Animator> _animators = [];

    public void Add(Animator a) => _animators.Add(a);

    public void Remove(Animator a) => _animators.Remove(a);

    public void Update(float dt)
    {
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled || !a.IsCreated)
            {
                continue;
            }
            try
            {
                a.Advance(dt);
            }
            catch (Exception ex)
            {
                world.Lifecycle.Report(a, "animation", ex);
            }
        }
    }
}
