namespace FireDrill.Engine.Core;

/// <summary>Which frame a rotation or move is expressed in.</summary>
public enum Space
{
    /// <summary>The transform's own axes.</summary>
    Self,

    /// <summary>The world's axes.</summary>
    World,
}
