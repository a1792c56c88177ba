namespace Oriel.Core;

/// <summary>The Java classes the start-up layer calls. A phone has them; on desktop the player
/// serves each with a C# class registered under the name in <see cref="JavaClasses"/>.</summary>
public static class JavaClassNames
{
    /// <summary>The engine's Java player class, whose static field "currentActivity" is the activity.</summary>
    public const string PlayerClassName = "com.oriel.player.OrielPlayer";

    /// <summary>The application's own tools class.</summary>
    public const string CommonToolsClassName = "com.mobile.common.CommonTools";

    public const string ProcessClassName = "android.os.Process";
}
