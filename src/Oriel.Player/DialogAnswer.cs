namespace Oriel.Player;

/// <summary>A prepared answer to a dialog (--answer), for runs without a person.</summary>
internal enum DialogAnswer
{
    Ok,
    No,
}
