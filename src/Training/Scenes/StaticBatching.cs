using System.Numerics;
using System.Reflection;

namespace FireDrill.Training.Scenes;

/// <summary>
/// Merges the boxes that never change into one mesh per material: the walls, floors and ceilings
/// and the furniture of a location are a few hundred boxes, and on a software renderer each draw
/// costs far more than its triangles. A box is left as it is when anything may change it: when a
/// component of the scene refers to it or to an object above it (the scenario may hide it), or when
/// it or an object above it carries anything besides its shape and a box collider (an animator, a
/// body, a light). The merged boxes keep their objects and colliders; only their renderers go off.
/// </summary>
public static class StaticBatching
{
    private static readonly Type[] s_plain = [typeof(MeshFilter), typeof(MeshRenderer), typeof(BoxCollider)];

    /// <summary>The engine's unit cube, whose copies make up a merged mesh.</summary>
    private static readonly Mesh s_cube = Mesh.GeometryOf(PrimitiveType.Cube);

    /// <summary>
    /// Merges the unchanging boxes below each of <paramref name="roots"/>, root by root, one mesh per
    /// material and per room (<paramref name="roomOf"/> a box's centre), so that a room's merged
    /// meshes can still be left undrawn while the trainee is elsewhere.
    /// </summary>
    public static void Merge(Scene scene, Func<Vector3, int> roomOf, params SceneObject[] roots)
    {
        var referenced = Referenced(scene);
        foreach (var root in roots)
        {
            var groups = new Dictionary<(Material, int), List<MeshRenderer>>();
            Collect(root, root, referenced, roomOf, groups);
            var toRoot = root.Transform.WorldToLocal;
            foreach (var ((material, room), renderers) in groups)
            {
                if (renderers.Count < 2)
                {
                    continue;
                }
                var mesh = Combine(material.Name, renderers, toRoot);
                root.Child($"Davka{material.Name}{room}").With<MeshFilter>(f => f.Mesh = mesh).With<MeshRenderer>(r => r.Material = material);
                foreach (var r in renderers)
                {
                    r.Enabled = false;
                }
            }
        }
    }

    private static void Collect(SceneObject o, SceneObject root, HashSet<SceneObject> referenced, Func<Vector3, int> roomOf,
        Dictionary<(Material, int), List<MeshRenderer>> groups)
    {
        // The root itself may be hidden or switched by the scenario (the technical room is shown
        // later): its merged meshes are its children and go with it.
        if (o != root && (!o.ActiveSelf || referenced.Contains(o) || o.Components.Any(c => !s_plain.Contains(c.GetType()))))
        {
            return;
        }
        if (o.GetComponent<MeshRenderer>() is { Enabled: true, Material: { IsTransparent: false } material } renderer
            && o.GetComponent<MeshFilter>()?.Mesh?.Primitive == PrimitiveType.Cube)
        {
            var key = (material, roomOf(o.Transform.Position));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
            }
            list.Add(renderer);
        }
        foreach (var child in o.Transform.Children.ToArray())
        {
            Collect(child.SceneObject, root, referenced, roomOf, groups);
        }
    }

    /// <summary>Every object that a component's configured field points at, directly or through one of its components.</summary>
    private static HashSet<SceneObject> Referenced(Scene scene)
    {
        var set = new HashSet<SceneObject>();
        foreach (var component in scene.AllObjects().SelectMany(o => o.Components))
        {
            foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                switch (field.GetValue(component))
                {
                    case SceneObject o:
                        set.Add(o);
                        break;
                    case Component c when c.SceneObject != component.SceneObject:
                        set.Add(c.SceneObject);
                        break;
                    case Transform t:
                        set.Add(t.SceneObject);
                        break;
                    case SceneObject?[] array:
                        set.UnionWith(array.OfType<SceneObject>());
                        break;
                }
            }
        }
        return set;
    }

    private static Mesh Combine(string name, List<MeshRenderer> renderers, Matrix4x4 toRoot)
    {
        var (cubePositions, cubeNormals, cubeUV, cubeIndices) = (s_cube.Vertices, s_cube.Normals, s_cube.UV, s_cube.Indices);
        var count = renderers.Count * cubePositions.Length;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        var indices = new int[renderers.Count * cubeIndices.Length];
        var (v, i) = (0, 0);
        foreach (var renderer in renderers)
        {
            var model = renderer.Transform.LocalToWorld * toRoot;
            Matrix4x4.Invert(model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (var k = 0; k < cubePositions.Length; k++)
            {
                positions[v + k] = Vector3.Transform(cubePositions[k], model);
                normals[v + k] = Vector3.Normalize(Vector3.TransformNormal(cubeNormals[k], normalMatrix));
                uv[v + k] = cubeUV[k];
            }
            foreach (var index in cubeIndices)
            {
                indices[i++] = v + index;
            }
            v += cubePositions.Length;
        }
        var mesh = new Mesh("Davka" + name) { IndexFormat = count > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        mesh.Vertices = positions;
        mesh.Normals = normals;
        mesh.UV = uv;
        mesh.SetIndices(indices, MeshTopology.Triangles);
        return mesh;
    }
}
