/*
 * Turns a DemoScene value into something on screen: a scene document loaded from resources, or a
 * message box whose answer is only logged.
 */
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>Opens the demonstration scenes of --scene, for screenshots and trying the widgets by hand.</summary>
internal static class DemoScenes
{
    /// <summary>
    /// Resource path without its extension, which is added only for the error message.
    /// </summary>
    public const string GalleryScene = "Scenes/Gallery";

    /// <summary>
    /// A value outside the listed cases opens nothing and raises no error.
    /// </summary>
    public static void Open(DemoScene scene)
    {
        switch (scene)
        {
            case DemoScene.Gallery:
                var gallery = Resources.Load<SceneDocument>(GalleryScene)
                    ?? throw new FileNotFoundException($"the built-in scene {GalleryScene}{SceneFiles.SceneExtension} is missing from {Resources.Root}");
                SceneManager.LoadScene(gallery);
                break;
            case DemoScene.MessageBox:
                var box = MessageBox.Show("网络错误", "无法连接到服务器，请检查网络设置后重试。\n(Network error: the server cannot be reached.)", "重试", "退出游戏");
                box.onComplete = answer => Log.Info($"message box answered {answer}");
                break;
        }
    }
}
