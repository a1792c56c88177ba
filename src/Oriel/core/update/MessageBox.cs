using System.Collections;
using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// The two-button dialog of the start-up road: a title, a text, a confirming and a refusing
/// button. A box owns one copy of the built-in template "UIInit/MessageBox" at the top level of
/// the scene; a closed box is hidden and pooled, and the next <see cref="Show"/> re-texts it.
/// The answer arrives once through <see cref="onComplete"/>; a routine may also yield the box,
/// which keeps it waiting while the box is shown. Main thread only.
/// </summary>
public sealed class MessageBox : IEnumerator
{
    public const string TemplatePath = "UIInit/MessageBox";

    private static readonly List<MessageBox> _showed = new();
    private static readonly List<MessageBox> _hidden = new();
    private static Template? _template;

    private TextLabel? _content;
    private TextLabel? _textNo;
    private TextLabel? _textOk;
    private TextLabel? _title;
    private bool _visible;
    private SceneObject? _root;

    private MessageBox(string title, string content, string ok, string no)
    {
        _visible = true;
        _root = SceneObject.Instantiate(Template);
        _root.Name = title;
        _title = Get<TextLabel>("Title");
        _content = Get<TextLabel>("Content/Text");
        _textOk = Get<TextLabel>("Buttons/Ok/Text");
        _textNo = Get<TextLabel>("Buttons/No/Text");
        var okButton = Get<Button>("Buttons/Ok");
        var noButton = Get<Button>("Buttons/No");
        okButton.onClick.AddListener(OnClickOk);
        noButton.onClick.AddListener(OnClickNo);
        Init(title, content, ok, no);
    }

    /// <summary>True when the last answer was <see cref="EventId.Ok"/>; false again at each showing.</summary>
    public bool isOk { get; private set; }

    /// <summary>Raised on each showing, after the box has its texts (logs and runs without a person
    /// listen here).</summary>
    public static event Action<MessageBox>? Opened;

    public string Title => _title?.text ?? "";

    public string Content => _content?.text ?? "";

    public string OkText => _textOk?.text ?? "";

    public string NoText => _textNo?.text ?? "";

    /// <summary>True while the box is shown.</summary>
    public bool IsShown => _visible && _root is not null;

    /// <summary>Answers the box as a press of its first (<see cref="EventId.Ok"/>) or second
    /// (<see cref="EventId.No"/>) button would.</summary>
    public void Press(EventId answer) => HandleEvent(answer);

    /// <summary>Called once with the answer, then emptied; set it right after <see cref="Show"/>.</summary>
    public Action<EventId>? onComplete { get; set; }

    object? IEnumerator.Current => null;

    /// <summary>The boxes shown now, in the order they were shown.</summary>
    internal static IReadOnlyList<MessageBox> Showed => _showed;

    /// <summary>The pooled boxes, in the order they were closed.</summary>
    internal static IReadOnlyList<MessageBox> Hidden => _hidden;

    /// <summary>The box's copy of the template (null once destroyed).</summary>
    internal SceneObject? Root => _root;

    private static Template Template => _template ??= Resources.Load<Template>(TemplatePath)
        ?? throw new FileNotFoundException($"MessageBox: the built-in template {TemplatePath}{SceneFiles.TemplateExtension} is missing from {Resources.Root}");

    /// <summary>Shows a box, reusing the first pooled one if any. The default captions mean "Confirm" and "Cancel".</summary>
    public static MessageBox Show(string title, string content, string ok = "确定", string no = "取消")
    {
        MainThread.Check("MessageBox.Show");

        // The game module may pass nulls; they show as empty texts.
        title ??= "";
        content ??= "";
        ok ??= "";
        no ??= "";
        if (_hidden.Count > 0)
        {
            var box = _hidden[0];
            box.Init(title, content, ok, no);
            box._root!.SetActive(true);
            _hidden.RemoveAt(0);
            Opened?.Invoke(box);
            return box;
        }

        var made = new MessageBox(title, content, ok, no);
        Opened?.Invoke(made);
        return made;
    }

    /// <summary>Hides every shown box into the pool, calling no callback.</summary>
    public static void CloseAll()
    {
        for (var i = 0; i < _showed.Count; i++)
        {
            _showed[i].Hide();
            _hidden.Add(_showed[i]);
        }

        _showed.Clear();
    }

    /// <summary>Destroys every box, shown or pooled, calling no callback; the next Show makes a fresh one.</summary>
    public static void Dispose()
    {
        foreach (var box in _hidden)
            box.Destroy();
        _hidden.Clear();
        foreach (var box in _showed)
            box.Destroy();
        _showed.Clear();
    }

    /// <summary>Uses another template from now on (tests, other looks); null loads the built-in one again.</summary>
    internal static void UseTemplate(Template? template) => _template = template;

    /// <summary>Hides this box into the pool without calling <see cref="onComplete"/>. A box that
    /// is not shown is left alone, so it never enters the pool twice.</summary>
    public void Close()
    {
        if (!_visible || _root is null)
            return;
        Hide();
        _hidden.Add(this);
        _showed.Remove(this);
    }

    bool IEnumerator.MoveNext() => _visible;

    void IEnumerator.Reset()
    {
    }

    internal void OnClickOk() => HandleEvent(EventId.Ok);

    internal void OnClickNo() => HandleEvent(EventId.No);

    internal void HandleEvent(EventId id)
    {
        if (id is not (EventId.Ok or EventId.No))
            throw new ArgumentOutOfRangeException(nameof(id), id, "MessageBox: the answer must be Ok or No");
        Close();
        isOk = id == EventId.Ok;
        var callback = onComplete;
        if (callback is null)
            return;

        // Emptied before the call, so a callback set by the handler (on this very box, reused
        // by a Show inside it) survives.
        onComplete = null;
        callback(id);
    }

    private void Init(string title, string content, string ok, string no)
    {
        _title!.text = title;
        _content!.text = content;
        _textOk!.text = ok;
        _textNo!.text = no;
        _showed.Add(this);
        _visible = true;
        isOk = false;
    }

    private T Get<T>(string path)
        where T : Component
    {
        var obj = _root!.Find(path)
            ?? throw new InvalidOperationException($"MessageBox: the template {TemplatePath} has no object at \"{path}\"");
        return obj.GetComponent<T>()
            ?? throw new InvalidOperationException($"MessageBox: the object at \"{path}\" of the template {TemplatePath} has no {typeof(T).Name}");
    }

    private void Hide()
    {
        _root?.SetActive(false);
        _visible = false;
    }

    private void Destroy()
    {
        _title = null;
        _textOk = null;
        _textNo = null;
        _content = null;
        if (_root is { IsAlive: true } root)
            SceneObject.DestroyImmediate(root);
        _root = null;
    }
}
