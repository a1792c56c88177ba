namespace Oriel.Core;

/// <summary>One piece of work queued with <see cref="ThreadMgr"/>.</summary>
public readonly record struct DelayedQueueItem(float Time, Action Action, bool MainThread);
