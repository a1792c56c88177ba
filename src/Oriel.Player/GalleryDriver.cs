using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>Wires the gallery scene: every widget reports its clicks in the status line, and a
/// message box is shown (again after each answer, from the outlined title); the debug console is ready.</summary>
public sealed class GalleryDriver : Component
{
    private TextLabel? _status;

    protected override void OnStart()
    {
        // F1 or ` shows the log and frame rate over the gallery.
        DebugConsole.SetUIScale(1);
        DebugConsole.Init();
        _status = SceneObject.Find("Status")?.GetComponent<TextLabel>();
        SceneObject.Find("HyperlinkCard/Hyperlink")?.GetComponent<HyperlinkClick>()?.SetStrAction(url => Report($"HyperlinkClick: {url}"));
        var rich = SceneObject.Find("RichCard/Rich")?.GetComponent<TMPTextClick>();
        rich?.SetStrAction(link => Report($"TMPTextClick 点击 click: {link}"));
        rich?.SetStrDownAction(link => Report($"TMPTextClick 按下 down: {link}"));
        SceneObject.Find("Outlined")?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            Report("Text2D_Outline: 显示消息框 · message box shown");
            ShowBox();
        });
        ShowBox();
    }

    private void ShowBox()
    {
        var box = MessageBox.Show("控件展示 · Gallery", "这是消息框。按任一按钮，结果显示在下方。\nPress a button; the answer shows below.", "好的 OK", "关闭 Close");
        box.onComplete = answer => Report($"MessageBox: {answer}（点击标题再次显示 · click the title to show it again）");
    }

    private void Report(string text)
    {
        if (_status is not null)
            _status.text = text;
        Log.Info($"gallery: {text}");
    }
}
