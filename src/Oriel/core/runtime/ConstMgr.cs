using Oriel.Engine;

namespace Oriel.Core;

/// <summary>Shared constants and shared empty arrays. Any thread.</summary>
public static class ConstMgr
{
    public const string ExprFlag = "_expr";
    public const string DLLExtension = ".dll";
    public const string PdbExtension = ".pdb";
    public const string BytesExtension = ".bytes";

    /// <summary>Multiply a byte count by this to get megabytes (1/1048576).</summary>
    public const float Bytes2Mb = 9.5367431640625e-07f;

    /// <summary>One shared wait of one millisecond of real time, despite the name; routines may all yield it.</summary>
    public static readonly WaitForSecondsRealtime WaitFor1Sec = new(0.001f);

    /// <summary>The one shared empty byte array: a neutral result that costs no allocation. Never write into it.</summary>
    public static byte[] NullBytes => Array.Empty<byte>();

    /// <summary>The one shared empty object array, for empty argument lists. Never write into it.</summary>
    public static object[] NullObjects => Array.Empty<object>();
}
