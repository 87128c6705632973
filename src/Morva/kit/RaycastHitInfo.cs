using System.Numerics;
using Morva.Engine.Scenes;

namespace Morva.Kit;

/// <summary>The payload of the "OnRaycastHit" message: where and how a ray hit, and who cast it.</summary>
public readonly struct RaycastHitInfo
{
    public RaycastHitInfo(Vector3 contact, Vector3 normal, SceneObject? sender) : this(contact, normal, sender, "") { }

    public RaycastHitInfo(Vector3 contact, Vector3 normal, SceneObject? sender, string additionalInfo)
    {
        Contact = contact;
        Normal = normal;
        Sender = sender;
        AdditionalInfo = additionalInfo ?? "";
    }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Contact { get; }

    /// <summary>The surface normal at the hit point.</summary>
    public Vector3 Normal { get; }

    /// <summary>The object that caused the hit.</summary>
    public SceneObject? Sender { get; }

    /// <summary>Empty unless the sender says more.</summary>
    public string AdditionalInfo { get; }
}
