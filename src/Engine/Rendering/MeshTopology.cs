namespace FireDrill.Engine;

public enum MeshTopology
{
    Triangles,
    Lines,
    Points,
}
