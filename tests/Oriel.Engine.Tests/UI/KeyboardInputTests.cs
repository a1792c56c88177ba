/*
 * Checks how an injected key press and release show up frame by frame: KeyWatcher logs what
 * KeyboardInput reports in each frame, and the test compares the log with the expected sequence.
 */
namespace Oriel.Engine.Tests;

public sealed class KeyboardInputTests
{
    [Fact]
    public void A_key_counts_as_pressed_in_one_frame_and_held_until_released()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        var watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();
        watcher.Seen = seen;
        host.Step();

        KeyboardInput.Inject(Key.Grave, down: true);
        host.Step(2);
        KeyboardInput.Inject(Key.Grave, down: false);
        KeyboardInput.Inject(Key.Grave, down: false); // a second release changes nothing
        host.Step(2);

        // The skipped entry comes from the Step before any key was injected. Two frames then
        // follow the press and two the release.
        Assert.Equal(["pressed held", "held", "released", "-"], seen.Skip(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => KeyboardInput.Inject((Key)9999, down: true));
    }

    /// <summary>
    /// Adds one entry per frame, even when nothing is reported, so the log also shows how many
    /// frames ran.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public List<string> Seen = new();

        protected internal override void OnFrame()
        {
            var parts = new List<string>();
            if (KeyboardInput.WasPressed(Key.Grave))
                parts.Add("pressed");
            if (KeyboardInput.IsDown(Key.Grave))
                parts.Add("held");
            if (KeyboardInput.WasReleased(Key.Grave))
                parts.Add("released");
            Seen.Add(parts.Count == 0 ? "-" : string.Join(' ', parts));
        }
    }
}
