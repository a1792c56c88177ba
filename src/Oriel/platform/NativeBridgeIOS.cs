/// <summary>The holder of the iOS native side; this layer makes no iOS calls of its own.</summary>
public sealed class NativeBridgeIOS
{
    private static NativeBridgeIOS? _instance;

    private NativeBridgeIOS()
    {
    }

    public static NativeBridgeIOS Instance => _instance ??= new NativeBridgeIOS();
}
