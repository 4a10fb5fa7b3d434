using System.Numerics;

namespace FireDrill.Engine.Rendering.Backends;

/// <summary>One view to draw: where from, how projected, what is cleared and which layers show.</summary>
internal readonly record struct CameraView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Position,
    CameraClearFlags ClearFlags,
    Color Background,
    int CullingMask,
    float FarClipPlane);
