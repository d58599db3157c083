using System.Numerics;

namespace Akkhor.Engine;

public enum OffMeshLinkType { LinkTypeManual, LinkTypeDropDown, LinkTypeJumpAcross }

/// <summary>The link an agent is crossing.</summary>
public struct OffMeshLinkData
{
    public Vector3 startPos;
    public Vector3 endPos;
    public bool valid;
    public bool activated;
    public OffMeshLinkType linkType;
    /// <summary>The link component (an <see cref="OffMeshLink"/> or a <see cref="NavMeshLink"/>).</summary>
    public NavLinkBase? owner;
    public readonly OffMeshLink? offMeshLink => owner as OffMeshLink;
}

/// <summary>A connection between two places of one area's mesh that agents cross in a straight line.</summary>
public abstract class NavLinkBase : Behaviour
{
    /// <summary>The area (mesh) the link belongs to.</summary>
    public int area;
    public bool activated = true;
    /// <summary>Path cost of the crossing; the length is used when not positive.</summary>
    public float costOverride = -1;

    public abstract Vector3 WorldStart { get; }
    public abstract Vector3 WorldEnd { get; }
    public abstract bool Bidirectional { get; }

    protected internal override void OnEnable() => NavigationWorld.Of(GameObject.World).Register(this);
    protected internal override void OnDisable() => NavigationWorld.Of(GameObject.World).Unregister(this);
}

/// <summary>A link between two transforms.</summary>
public sealed class OffMeshLink : NavLinkBase
{
    public Transform? startTransform;
    public Transform? endTransform;
    public bool biDirectional = true;

    public override Vector3 WorldStart => startTransform != null ? startTransform.Position : Transform.Position;
    public override Vector3 WorldEnd => endTransform != null ? endTransform.Position : Transform.Position;
    public override bool Bidirectional => biDirectional;
}

/// <summary>A link between two points given in the link object's local space.</summary>
public sealed class NavMeshLink : NavLinkBase
{
    public Vector3 startPoint;
    public Vector3 endPoint = new(0, 0, 2.5f);
    public bool bidirectional = true;
    public float width;

    public override Vector3 WorldStart => Transform.TransformPoint(startPoint);
    public override Vector3 WorldEnd => Transform.TransformPoint(endPoint);
    public override bool Bidirectional => bidirectional;
}
