/*
 * Tells a contact's start from a trigger overlap's start or end.
 */
namespace Rollway.Platform.Physics.Simulation;

internal enum PhysicsEventKind
{
    ContactBegin,
    TriggerEnter,
    TriggerExit,
}
