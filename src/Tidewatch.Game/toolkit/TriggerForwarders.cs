using Tidewatch.Platform;
using Tidewatch.Platform.Physics;

namespace VelmorHelpers;

/// <summary>Hears the enter and exit reports of child trigger volumes, told apart by trigger number.</summary>
public interface IHasTriggerInChild
{
    void OnSomeTriggerEnter(int triggerNum, Collider other);
    void OnSomeTriggerExit(int triggerNum, Collider other);
}

/// <summary>Hears, every physics step, what stays in a child trigger volume.</summary>
public interface IHasTriggerStayInChild
{
    void OnSomeTriggerStay(int triggerNum, Collider other);
}

/// <summary>Hears the collision start and end reports of a child collider.</summary>
public interface IHasCollisionInChild
{
    void OnSomeCollisionEnter(int triggerNum, Collision collision);
    void OnSomeCollisionExit(int triggerNum, Collision collision);
}

/// <summary>
/// Common part of the forwarders: placed on a child object that carries a trigger volume or collider, it
/// finds its receiver when created (on <c>parent</c> when <c>overrideParent</c> is set, otherwise on its own
/// direct parent; only that object itself is searched) and passes its volume's reports on with
/// <c>triggerNumber</c>. With no receiver the reports are dropped; a receiver destroyed later hears nothing.
/// </summary>
public abstract class ChildReportForwarder<TReceiver> : Component where TReceiver : class
{
    public int triggerNumber;
    public bool overrideParent;
    public Transform? parent;

    /// <summary>The resolved receiver, or null.</summary>
    public TReceiver? parentInterface;

    protected override void Created() => Resolve();

    /// <summary>Finds the receiver again (after the host changed).</summary>
    public void Resolve()
    {
        var host = overrideParent ? parent : Transform.Parent;
        parentInterface = host.Exists() ? host!.SceneObject.GetComponent<TReceiver>() : null;
    }

    /// <summary>The receiver when it is still there.</summary>
    protected TReceiver? Receiver => parentInterface is Component c && !c.Exists() ? null : parentInterface;
}

/// <summary>Passes its object's trigger enter and exit reports to an <see cref="IHasTriggerInChild"/> on its parent.</summary>
public sealed class TriggerInChild : ChildReportForwarder<IHasTriggerInChild>, ITriggerReceiver
{
    public void OnTriggerEntered(Collider other) => Receiver?.OnSomeTriggerEnter(triggerNumber, other);
    public void OnTriggerLeft(Collider other) => Receiver?.OnSomeTriggerExit(triggerNumber, other);
}

/// <summary>Passes its object's trigger stay reports to an <see cref="IHasTriggerStayInChild"/> on its parent.</summary>
public sealed class TriggerStayInChild : ChildReportForwarder<IHasTriggerStayInChild>, ITriggerStayReceiver
{
    public void OnTriggerStaying(Collider other) => Receiver?.OnSomeTriggerStay(triggerNumber, other);
}

/// <summary>Passes its object's collision start and end reports to an <see cref="IHasCollisionInChild"/> on its parent.</summary>
public sealed class CollisionInChild : ChildReportForwarder<IHasCollisionInChild>, ICollisionReceiver
{
    public void OnCollisionStarted(Collision collision) => Receiver?.OnSomeCollisionEnter(triggerNumber, collision);
    public void OnCollisionEnded(Collision collision) => Receiver?.OnSomeCollisionExit(triggerNumber, collision);
}
