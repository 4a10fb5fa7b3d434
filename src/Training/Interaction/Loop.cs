namespace FireDrill.Training.Interaction;

/// <summary>Stops its object's particle effect from looping: it ends with its current cycle.</summary>
public sealed class Loop : Behaviour
{
    /// <summary>The particle system of this object, taken at each call.</summary>
    public ParticleSystem? ps { get; private set; }

    public void LoopOff()
    {
        ps = GetComponent<ParticleSystem>();
        this.Require(ps).Loop = false;
    }
}
