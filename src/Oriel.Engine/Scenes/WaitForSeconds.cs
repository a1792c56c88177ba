namespace Oriel.Engine;

/// <summary>Yielded from a routine: resumes once this many seconds of game time have passed.</summary>
public sealed class WaitForSeconds : IRoutineWait
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    RoutineWaitState IRoutineWait.Begin() => new(Time.GameTimeAsDouble + Seconds, realTime: false);
}
