namespace Oriel.Core;

/// <summary>One index of the update's download loop: its outcome, and the completion the size
/// prompt's handler sets when the prompt stands before this step.</summary>
internal sealed class DownloadStepState
{
    /// <summary>Whether the step's download succeeded.</summary>
    public bool DownloadResult { get; set; }

    /// <summary>Made only when the size prompt is shown; its handler completes it.</summary>
    public TaskCompletionSource<bool>? Tcs { get; set; }
}
