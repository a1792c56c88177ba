using System.Collections;

namespace Oriel.Engine.Tests;

/// <summary>Starts a routine from the handler named in <see cref="StartIn"/> ("OnStart" or
/// "OnFrame", once), so tests can check routines started inside a frame.</summary>
public sealed class Runner : Component
{
    public Func<IEnumerator>? Body;
    public string StartIn = "";
    public Routine? Started;

    protected internal override void OnStart() => StartFrom(nameof(OnStart));

    protected internal override void OnFrame() => StartFrom(nameof(OnFrame));

    private void StartFrom(string handler)
    {
        if (handler != StartIn || Body is null || Started is not null)
            return;
        Started = StartRoutine(Body());
    }
}
