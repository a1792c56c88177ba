using Oriel.Engine;

namespace Oriel.Core;

/// <summary>
/// Covers the screen while the player starts: plays the opening sequence (notice layer out,
/// logo in and out, white cover out, black cover removed), brings up the update screen beside
/// itself, and gives the second start signal when the sequence is over. It keeps its own
/// rectangle fitted to the screen and shows the debug marker in debug builds. Main thread.
/// </summary>
public sealed class SceneMask : Component
{
    /// <summary>Built-in template of the update screen.</summary>
    public const string UpdateScreenTemplate = "ULoad/UpdateScreen";

    public OpacityGroup? CanvasGroup_Black;
    public OpacityGroup? CanvasGroup_White;
    public OpacityGroup? CanvasGroup_WZ;
    public OpacityGroup? CanvasGroup_Logo;
    public SceneObject? TestTrans;
    public int width;
    public int height;

    protected override void OnCreated()
    {
        Unawaited.Observe(BringUpUpdateScreen(), "SceneMask: loading " + UpdateScreenTemplate);

        var black = Required(CanvasGroup_Black, nameof(CanvasGroup_Black));
        var white = Required(CanvasGroup_White, nameof(CanvasGroup_White));
        var notice = Required(CanvasGroup_WZ, nameof(CanvasGroup_WZ));
        var logo = Required(CanvasGroup_Logo, nameof(CanvasGroup_Logo));
        Tweens.Sequence()
            .AppendCallback(() => logo.alpha = 0f)
            .AppendInterval(0.8f)
            .Append(Tweens.Fade(notice, 0f, 0.5f))
            .AppendInterval(0.3f)
            .Append(Tweens.Fade(logo, 1f, 0.2f))
            .AppendInterval(0.8f)
            .Append(Tweens.Fade(logo, 0f, 0.5f))
            .Append(Tweens.Fade(white, 0f, 0.6f))
            .AppendCallback(() => SceneObject.Destroy(black.SceneObject))
            .AppendCallback(() => StartupTimeline.Mark(StartupPhase.OpeningSequence))
            .AppendCallback(StartSignals.Send);

        TestTrans?.SetActive(AppSetting.GetAppConfig().IsDebug);
    }

    protected override void OnFrame()
    {
        if (Screen.Width == width && Screen.Height == height)
            return;
        width = Screen.Width;
        height = Screen.Height;
        ScreenFit.LimitWidth(Rect, false);
    }

    private async Task BringUpUpdateScreen()
    {
        var template = await Resources.LoadAsync<Template>(UpdateScreenTemplate)
            ?? throw new FileNotFoundException($"SceneMask: the built-in template {UpdateScreenTemplate}{SceneFiles.TemplateExtension} is missing from {Resources.Root}");
        var parent = SceneObject.Parent;
        SceneObject.Instantiate(template, parent);

        // Later siblings draw on top, so the new screen would hide the covers: the mask moves
        // back to the end of its parent's children, still under the same parent.
        if (parent is not null && SceneObject.IsAlive && parent.IsAlive)
        {
            SceneObject.SetParent(null);
            SceneObject.SetParent(parent);
        }
    }

    private T Required<T>(T? field, string name)
        where T : class =>
        field ?? throw new InvalidOperationException($"SceneMask on {SceneObject.PathInScene}: the field {name} is not bound");
}
