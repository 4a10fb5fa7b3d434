/*
 * Names what a mesh's indices form; normals are computed from faces only for Triangles.
 */
namespace FireDrill.Engine.Rendering;

public enum MeshTopology
{
    Triangles,
    Lines,
    Points,
}
