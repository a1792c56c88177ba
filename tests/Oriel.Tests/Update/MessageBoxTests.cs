/*
 * Drives MessageBox through a headless host. Show puts a box in Showed, an answer or a close moves
 * it to Hidden, and a later Show takes it out of there again. These lists, the template and the
 * resource root are static state, so the constructor and Dispose set them up and clear them around
 * each test. Press answers a box with a pointer click at the button's place on screen, and each
 * new box gets a frame before its first press.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Oriel.Core;
using Oriel.Engine;

namespace Oriel.Tests;

public sealed class MessageBoxTests : IDisposable
{
    private static readonly string TemplateFile = Path.Combine(AppContext.BaseDirectory, "PlayerResources", "UIInit", "MessageBox.template");
    private readonly string _resourcesBefore = Resources.Root;
    private readonly HeadlessHost _host = new();
    private readonly List<EventId> _answers = new();

    public MessageBoxTests()
    {
        // Fixes the screen size, since Press works out its click positions from the layout.
        Screen.SetSize(1280, 720);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "PlayerResources");
        MessageBox.UseTemplate(null);
    }

    public void Dispose()
    {
        // Boxes are destroyed while the host is still up, and the template is cleared so that a
        // damaged one from the last theory cannot reach another test.
        MessageBox.Dispose();
        MessageBox.UseTemplate(null);
        _host.Dispose();
        Resources.Root = _resourcesBefore;
    }

    [Fact]
    public void An_answered_box_is_pooled_and_the_next_show_reuses_it_with_new_texts()
    {
        var box = MessageBox.Show("网络错误", "请重试", "重试", "退出");
        box.onComplete = _answers.Add;
        _host.Step();
        Assert.Equal(("网络错误", "请重试", "重试", "退出"), Texts(box));

        Press(box, "Ok");
        Assert.Equal([EventId.Ok], _answers);
        Assert.True(box.isOk);
        // The callback is dropped with the answer; a pooled box that kept it would report its next
        // answer to the previous caller.
        Assert.Null(box.onComplete);
        Assert.False(box.Root!.ActiveSelf);
        Assert.Equal([box], MessageBox.Hidden);
        Assert.Empty(MessageBox.Showed);

        var again = MessageBox.Show("下载", "需要下载 3 MB");
        Assert.Same(box, again);
        Assert.True(again.Root!.ActiveSelf);
        Assert.False(again.isOk);
        // The object keeps the name from its first show although the title label changes, so a box
        // cannot be found by its current title.
        Assert.Equal("网络错误", again.Root.Name);
        // The two-argument Show must write its default captions over the old ones; otherwise the
        // reused box would still read 重试 and 退出.
        Assert.Equal(("下载", "需要下载 3 MB", "确定", "取消"), Texts(again));
        Assert.Empty(MessageBox.Hidden);
    }

    [Fact]
    public void Two_shown_boxes_are_distinct_and_answering_the_second_leaves_the_first()
    {
        var first = MessageBox.Show("a", "1");
        var second = MessageBox.Show("b", "2", "ok", "");
        second.onComplete = _answers.Add;
        _host.Step();
        Assert.NotSame(first, second);
        Assert.Equal([first, second], MessageBox.Showed);

        // An empty caption leaves its button shown.
        Assert.True(second.Root!.Find("Buttons/No")!.ActiveInHierarchy);
        Press(second, "No");
        Assert.Equal([EventId.No], _answers);
        Assert.False(second.isOk);
        Assert.Equal([first], MessageBox.Showed);
        Assert.True(first.Root!.ActiveSelf);
    }

    [Fact]
    public void A_routine_waits_while_the_box_is_shown_whichever_way_it_is_hidden()
    {
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        // Three ways to hide a box: an answer, its own Close and the static CloseAll. The waiting
        // routine must end in each case, even where no callback is called.
        Action<MessageBox>[] hides = [b => Press(b, "Ok"), b => b.Close(), _ => MessageBox.CloseAll()];
        foreach (var hide in hides)
        {
            // From the second round on, Show hands out the box pooled by the round before, so this
            // also checks that a reused box makes a routine wait again.
            var box = MessageBox.Show("t", "c");
            _host.Step();
            var done = false;
            waiter.StartRoutine(Wait(box, () => done = true));
            _host.Step(3);
            Assert.False(done);

            hide(box);
            _host.Step();
            Assert.True(done);
        }
    }

    [Fact]
    public void CloseAll_calls_nothing_and_the_pool_hands_the_boxes_out_in_shown_order()
    {
        var boxes = new[] { MessageBox.Show("1", ""), MessageBox.Show("2", ""), MessageBox.Show("3", "") };
        foreach (var box in boxes)
            box.onComplete = _answers.Add;

        MessageBox.CloseAll();
        // Unlike an answer, closing is silent: code that relies on onComplete alone does not learn
        // that its box was closed.
        Assert.Empty(_answers);
        Assert.Empty(MessageBox.Showed);
        Assert.All(boxes, b => Assert.False(b.Root!.ActiveSelf));

        // Closing a box that is already hidden does not pool it twice.
        boxes[0].Close();
        // The pool is first in, first out: boxes 1, 2 and 3 are hidden in that order and return in
        // the same order for a, b and c.
        Assert.Equal(boxes, MessageBox.Hidden);
        Assert.Equal(boxes, new[] { MessageBox.Show("a", ""), MessageBox.Show("b", ""), MessageBox.Show("c", "") });
    }

    [Fact]
    public void Dispose_inside_the_callback_destroys_the_answering_box_and_the_next_show_makes_a_new_one()
    {
        var box = MessageBox.Show("t", "c");
        box.onComplete = answer =>
        {
            _answers.Add(answer);
            MessageBox.Dispose();
        };
        _host.Step();
        // Taken before the press, so that the object's state can still be checked once the box has
        // been destroyed.
        var root = box.Root!;

        Press(box, "Ok");
        Assert.Equal([EventId.Ok], _answers);
        Assert.False(root.IsAlive);
        Assert.Null(box.onComplete);
        // The callback runs in the middle of the answer, so the answering code must not put the
        // box back in the pool after Dispose has emptied it.
        Assert.Empty(MessageBox.Hidden);
        Assert.NotSame(box, MessageBox.Show("t", "c"));
    }

    [Fact]
    public void A_callback_set_on_a_box_shown_from_inside_the_callback_survives()
    {
        var box = MessageBox.Show("t", "c");
        // Show inside the callback returns the very box being answered, as checked below. The box
        // must therefore be pooled and its old callback cleared before the callback is called;
        // clearing afterwards would wipe the one set here.
        box.onComplete = _ => MessageBox.Show("again", "c").onComplete = _answers.Add;
        _host.Step();

        Press(box, "No");
        Assert.Same(box, MessageBox.Showed.Single());
        Press(box, "Ok");
        Assert.Equal([EventId.Ok], _answers);
    }

    [Fact]
    public void An_answer_other_than_ok_or_no_is_refused_before_any_change()
    {
        var box = MessageBox.Show("t", "c");
        // 7 is neither Ok nor No. The id is checked before the box is hidden, so a refused event
        // leaves it on screen and still answerable.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => box.HandleEvent((EventId)7));
        Assert.Equal("id", error.ParamName);
        Assert.Equal([box], MessageBox.Showed);
    }

    [Theory]
    [InlineData("Title", "remove")]
    [InlineData("Content/Text", "remove")]
    [InlineData("Buttons/Ok/Text", "remove")]
    [InlineData("Buttons/No/Text", "remove")]
    [InlineData("Buttons/Ok", "no button")]
    [InlineData("Buttons/No", "no button")]
    public void A_template_without_one_of_the_six_children_fails_naming_its_path(string path, string damage)
    {
        // Each row starts from the real template and damages one place in it, so the failure can
        // only come from that path.
        var root = JsonNode.Parse(File.ReadAllText(TemplateFile))!.AsObject();
        var node = root;
        var parts = path.Split('/');
        JsonArray siblings = null!;
        foreach (var part in parts)
        {
            // After the loop, node is the object at the path and siblings is the array that holds
            // it, which the removal below needs. For "Buttons/Ok/Text" the walk goes through the
            // children of the root, of Buttons and of Ok.
            siblings = node["children"]!.AsArray();
            node = siblings.Single(c => (string?)c!["name"] == part)!.AsObject();
        }

        // "no button" keeps the object but takes away its Button component, so the path resolves
        // and the component is what is missing.
        if (damage == "remove")
            siblings.Remove(node);
        else
            node["components"]!.AsArray().Remove(node["components"]!.AsArray().Single(c => ((string)c!["type"]!).EndsWith("Button", StringComparison.Ordinal)));
        MessageBox.UseTemplate(Template.Parse("MessageBox", root.ToJsonString()));

        var error = Assert.Throws<InvalidOperationException>(() => MessageBox.Show("t", "c"));
        // The quotes around the path matter: without them "Buttons/Ok" would also match a message
        // about "Buttons/Ok/Text".
        Assert.Contains($"\"{path}\"", error.Message, StringComparison.Ordinal);
        // A failed Show must leave no half-built box in either list, or a later Show could hand it
        // out.
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
    }

    private static (string, string, string, string) Texts(MessageBox box)
    {
        string Text(string path) => box.Root!.Find(path)!.GetComponent<TextLabel>()!.text;
        return (Text("Title"), Text("Content/Text"), Text("Buttons/Ok/Text"), Text("Buttons/No/Text"));
    }

    /// <summary>Clicks a button of the box through the pointer, as a player would.</summary>
    private void Press(MessageBox box, string button)
    {
        var target = box.Root!.Find("Buttons/" + button)!;
        var mapping = RectLayout.MappingOf(target);
        _host.Click(mapping.ToScreen(RectLayout.LocalRectOf(target).Center));
    }

    private static IEnumerator Wait(MessageBox box, Action done)
    {
        // Yielding the box itself suspends the routine until the box is hidden; done runs in the
        // frame that resumes it.
        yield return box;
        done();
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the test a component on which to start a routine.
    /// </summary>
    private sealed class Waiter : Component
    {
    }
}
