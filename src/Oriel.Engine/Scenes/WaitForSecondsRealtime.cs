namespace Oriel.Engine;

/// <summary>Yielded from a routine: resumes once this many seconds of real (unscaled) time have
/// passed. One object may be shared and yielded by any number of routines.</summary>
public sealed class WaitForSecondsRealtime : IRoutineWait
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    RoutineWaitState IRoutineWait.Begin() => new(Time.RealTimeAsDouble + Seconds, realTime: true);
}
