namespace Oriel.Core;

// Placeholder so the tree builds while module signing is written; replaced in this change.
public static class ModuleSignature
{
    public static Task Verify(byte[] image, string moduleName) => throw new NotImplementedException();
}
