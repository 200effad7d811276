namespace Ridgeline.Core;

/// <summary>
/// A component that hears trigger contacts. It is called when it sits on a trigger's object,
/// on the object of a collider touching a trigger, or on the rigid body or character mover
/// those colliders belong to. Enter and stay reach live components; exit reaches every
/// component that still exists, so an enter is always paired with an exit, also when a
/// collider was switched off or destroyed mid-contact.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
