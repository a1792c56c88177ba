namespace Oriel.Packages;

/// <summary>A progress report of a downloader: files and bytes in all, and fetched so far.</summary>
public readonly record struct DownloadProgress(int TotalDownloadCount, int CurrentDownloadCount, long TotalDownloadBytes, long CurrentDownloadBytes);
