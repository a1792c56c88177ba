namespace Oriel.Core;

/// <summary>The answer of a <see cref="MessageBox"/>.</summary>
public enum EventId
{
    /// <summary>The confirming button ("Buttons/Ok") was pressed.</summary>
    Ok = 0,

    /// <summary>The refusing button ("Buttons/No") was pressed.</summary>
    No = 1,
}
