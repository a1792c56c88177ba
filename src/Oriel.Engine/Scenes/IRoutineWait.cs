namespace Oriel.Engine;

/// <summary>A wait object a routine can yield. Shared wait objects hold no per-wait state:
/// <see cref="Begin"/> returns the state of one wait.</summary>
public interface IRoutineWait
{
    internal RoutineWaitState Begin();
}

/// <summary>The deadline of one wait started from an <see cref="IRoutineWait"/>.</summary>
internal readonly struct RoutineWaitState(double until, bool realTime)
{
    public bool IsDue => (realTime ? Time.RealTimeAsDouble : Time.GameTimeAsDouble) >= until;
}
