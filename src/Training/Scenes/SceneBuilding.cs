using System.Numerics;

namespace FireDrill.Training.Scenes;

/// <summary>
/// The small vocabulary the scenes are written in: objects placed in their parent, drawn as a
/// shape with a material, given a trigger volume or a solid collider, hidden in the scene's initial
/// state, and given components with their configured fields. Every call returns the object, so an
/// object reads as one line of scene data.
/// </summary>
public static class SceneBuilding
{
    /// <summary>A new object under <paramref name="parent"/> at its origin.</summary>
    public static SceneObject Child(this SceneObject parent, string name) => parent.Scene.CreateObject(name, parent);

    /// <summary>Local position, in metres.</summary>
    public static SceneObject At(this SceneObject o, float x, float y, float z) => o.At(new Vector3(x, y, z));

    public static SceneObject At(this SceneObject o, Vector3 position)
    {
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then the yaw y).</summary>
    public static SceneObject Turned(this SceneObject o, float x, float y, float z)
    {
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        return o;
    }

    /// <summary>Local yaw in degrees; positive turns +z towards +x.</summary>
    public static SceneObject Facing(this SceneObject o, float yaw) => o.Turned(0, yaw, 0);

    public static SceneObject Sized(this SceneObject o, float x, float y, float z) => o.Sized(new Vector3(x, y, z));

    public static SceneObject Sized(this SceneObject o, Vector3 scale)
    {
        o.Transform.LocalScale = scale;
        return o;
    }

    /// <summary>Draws the object as a built-in shape with a material.</summary>
    public static SceneObject Shape(this SceneObject o, PrimitiveType shape, Material material)
    {
        o.AddComponent<MeshFilter>(f => f.Mesh = Mesh.Of(shape));
        o.AddComponent<MeshRenderer>(r => r.Material = material);
        return o;
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/> under the parent: the unit of furniture.</summary>
    public static SceneObject Box(this SceneObject parent, string name, Vector3 center, Vector3 size, Material material) =>
        parent.Child(name).At(center).Sized(size).Shape(PrimitiveType.Cube, material);

    /// <summary>A trigger volume that fingertips and hands can enter, a unit cube in the object's axes unless sized.</summary>
    public static SceneObject Trigger(this SceneObject o, Vector3? size = null, Vector3? center = null)
    {
        o.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size ?? Vector3.One;
            c.Center = center ?? Vector3.Zero;
        });
        return o;
    }

    /// <summary>A solid box collider that rigid bodies rest on and bump into.</summary>
    public static SceneObject Solid(this SceneObject o, Vector3? size = null)
    {
        o.AddComponent<BoxCollider>(c => c.Size = size ?? Vector3.One);
        return o;
    }

    /// <summary>Inactive in the scene's initial state (not an event: the trace records only later changes).</summary>
    public static SceneObject Hidden(this SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    /// <summary>Adds a component and sets its configured fields; returns the object.</summary>
    public static SceneObject With<T>(this SceneObject o, Action<T>? configure = null) where T : Component, new()
    {
        o.AddComponent(configure);
        return o;
    }

    /// <summary>Adds a component and sets its configured fields; returns the component, for references to it.</summary>
    public static T Add<T>(this SceneObject o, Action<T>? configure = null) where T : Component, new() => o.AddComponent(configure);

    /// <summary>The object's own renderer; for scene code that reads back what it built.</summary>
    public static MeshRenderer Renderer(this SceneObject o) =>
        o.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{o.Name}' has no mesh renderer");
}
