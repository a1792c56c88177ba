namespace Oriel.Tool;

/// <summary>A command line the tool cannot act on; the message says what to change.</summary>
public sealed class UsageException(string message) : Exception(message);
