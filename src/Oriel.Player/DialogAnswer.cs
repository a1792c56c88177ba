namespace Oriel.Player;

/// <summary>A prepared answer to a dialog (--answer ok|no[:SECONDS]), for runs without a person:
/// the button, and how many real seconds the dialog stays up before it is pressed.</summary>
internal readonly record struct DialogAnswer(bool IsOk, float Delay)
{
    public const float DefaultDelay = 0.3f;

    public static DialogAnswer Ok => new(true, DefaultDelay);

    public static DialogAnswer No => new(false, DefaultDelay);

    public override string ToString() => IsOk ? "ok" : "no";
}
