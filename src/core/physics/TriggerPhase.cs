/*
 * Tells apart the start, continuation and end of trigger contact.
 */
namespace Ridgeline.Core;

internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}
