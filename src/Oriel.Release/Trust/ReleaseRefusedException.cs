namespace Oriel.Release;

/// <summary>Downloaded release metadata, or a file it covers, is not what a trusted key signed;
/// the message says why. Nothing it names may be used.</summary>
public sealed class ReleaseRefusedException(string message, Exception? inner = null) : Exception(message, inner);
