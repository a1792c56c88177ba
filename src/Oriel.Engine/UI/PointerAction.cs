/*
 * Selects how PointerInput.Dispatch handles a queued event; Move only updates position and time.
 */
namespace Oriel.Engine;

public enum PointerAction
{
    Move,
    Down,
    Up,
}
