namespace Hopdown.Engine;

/// <summary>Base of the 2D colliders. The physics layer fills this in.</summary>
public abstract partial class Collider2D : Component
{
}

/// <summary>What a collision message carries: the other collider and the contact.</summary>
public sealed partial class Collision2D
{
}
