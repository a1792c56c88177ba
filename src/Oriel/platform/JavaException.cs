namespace Oriel.Core;

/// <summary>A failure on the native side of a bridge call: a class, constructor, method or field
/// that does not exist, or an error raised inside the native method (its cause is kept).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
