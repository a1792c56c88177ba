using System.Reflection;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>Delivers a URL-scheme text as the native side does: by method name, to the boot object.</summary>
public static class UrlSchemeDelivery
{
    public const string MethodName = "UrlSchemeOpen";

    /// <summary>Calls <see cref="MethodName"/> with <paramref name="text"/> on the components of the
    /// boot object; false (with a warning) when there is no boot object to receive it.</summary>
    public static bool Deliver(string text)
    {
        var boot = SceneObject.FindFirst<AotMainUse>(includeInactive: true)?.SceneObject;
        if (boot is null || boot.Name != AotMainUse.BootObjectName)
        {
            Log.Warning($"no boot object \"{AotMainUse.BootObjectName}\" receives the URL-scheme text");
            return false;
        }

        var delivered = false;
        foreach (var component in boot.Components.ToArray())
        {
            var method = component.GetType().GetMethod(MethodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null)
                continue;
            method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, [text], null);
            delivered = true;
        }

        return delivered;
    }
}
