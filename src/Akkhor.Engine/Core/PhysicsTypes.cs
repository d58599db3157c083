namespace Akkhor.Engine;

// The physics fill these in; the object model only needs the names for the trigger callbacks.

/// <summary>A 3D collision volume.</summary>
public abstract partial class Collider : Component { }

/// <summary>A 2D (screen-space) collision volume.</summary>
public abstract partial class Collider2D : Component { }

/// <summary>What a character controller touched while moving.</summary>
public sealed partial class ControllerColliderHit { }
