using System.Numerics;

namespace Tidewatch.Platform.Physics;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum TriggerQuery
{
    /// <summary>Only solid colliders.</summary>
    Ignore,

    /// <summary>Solid colliders and trigger volumes.</summary>
    Include,
}

/// <summary>One ray hit: where, the surface normal there, how far along the ray, and what was hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>A contact between a rigid body's collider and another collider, as its receivers see it.</summary>
public readonly record struct Collision(Collider Collider, Collider Own, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    /// <summary>The other collider's body, if it has one.</summary>
    public RigidBody? Body => Collider.AttachedBody;
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Components on a collider's object that hear when another collider enters and leaves a trigger volume pair.</summary>
public interface ITriggerReceiver
{
    void OnTriggerEntered(Collider other);
    void OnTriggerLeft(Collider other);
}

/// <summary>Hears, every physics step, each collider that stays in a trigger volume pair.</summary>
public interface ITriggerStayReceiver
{
    void OnTriggerStaying(Collider other);
}

/// <summary>Hears when a rigid body's collider starts and stops touching another solid collider.</summary>
public interface ICollisionReceiver
{
    void OnCollisionStarted(Collision collision);
    void OnCollisionEnded(Collision collision);
}

/// <summary>What a pointer event on a collider carries.</summary>
public readonly record struct ColliderPointerEvent(Collider Collider, Vector2 ScreenPosition, Vector3 WorldPoint, int PointerId);

/// <summary>The pointer was pressed on this object's collider.</summary>
public interface IPointerPressReceiver
{
    void OnPointerPressed(ColliderPointerEvent e);
}

/// <summary>The press that began on this object's collider ended, wherever the pointer is now.</summary>
public interface IPointerReleaseReceiver
{
    void OnPointerReleased(ColliderPointerEvent e);
}

/// <summary>A press that began on this object's collider ended over the same collider.</summary>
public interface IPointerClickReceiver
{
    void OnPointerClicked(ColliderPointerEvent e);
}

/// <summary>Every frame after the press frame while a press that began on this object's collider is held.</summary>
public interface IPointerDragReceiver
{
    void OnPointerDragged(ColliderPointerEvent e);
}

/// <summary>The pointer came over and left this object's collider.</summary>
public interface IPointerHoverReceiver
{
    void OnPointerEntered(ColliderPointerEvent e);
    void OnPointerLeft(ColliderPointerEvent e);
}
