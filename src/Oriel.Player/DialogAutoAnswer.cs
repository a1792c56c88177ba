using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Player;

/// <summary>Logs every dialog the player shows and, for runs without a person, answers them with
/// the prepared answers of --answer, in order, a moment after each appears.</summary>
internal sealed class DialogAutoAnswer : Component
{
    private readonly Queue<DialogAnswer> _answers = new();
    private readonly List<(MessageBox Box, float Due)> _pending = new();

    public static DialogAutoAnswer Install(IEnumerable<DialogAnswer> answers)
    {
        var holder = new SceneObject("PlayerAutomation");
        SceneObject.DontDestroyOnLoad(holder);
        var automation = holder.AddComponent<DialogAutoAnswer>();
        foreach (var answer in answers)
            automation._answers.Enqueue(answer);
        MessageBox.Opened += automation.OnOpened;
        return automation;
    }

    /// <summary>True while prepared answers are left, the one for a dialog just shown included.</summary>
    public bool HasAnswers => _answers.Count > 0;

    protected override void OnFrame()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var (box, due) = _pending[i];
            if (Time.RealTime < due)
                continue;
            _pending.RemoveAt(i--);
            if (!box.IsShown || _answers.Count == 0)
                continue;
            var answer = _answers.Dequeue();
            var id = answer.IsOk ? EventId.Ok : EventId.No;
            Log.Info($"dialog answered: {(id == EventId.Ok ? box.OkText : box.NoText)} ({answer})");
            box.Press(id);
        }
    }

    protected override void OnDestroyed() => MessageBox.Opened -= OnOpened;

    private void OnOpened(MessageBox box)
    {
        Log.Info($"dialog shown: {box.Title} / {box.Content} [{box.OkText} | {box.NoText}]");
        if (_answers.Count > 0)
            _pending.Add((box, Time.RealTime + _answers.Peek().Delay));
    }
}
