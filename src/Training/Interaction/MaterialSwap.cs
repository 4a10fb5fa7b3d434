namespace FireDrill.Training.Interaction;

/// <summary>What the two material toggles share: the material of an object's mesh renderer replaced.</summary>
internal static class MaterialSwap
{
    public static void Apply(SceneObject obj, Material material)
    {
        var renderer = obj.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"'{obj.Name}' has no mesh renderer");
        renderer.Material = material;
    }
}
