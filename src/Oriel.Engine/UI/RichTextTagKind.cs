/*
 * Tells TextGenerator.Parse how a tag changes its state.
 */
namespace Oriel.Engine;

internal enum RichTextTagKind
{
    Color,
    ColorEnd,
    Link,
    /// <summary>
    /// Clears the current link outright; only colours stack.
    /// </summary>
    LinkEnd,
}
