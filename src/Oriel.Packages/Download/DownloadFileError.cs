namespace Oriel.Packages;

/// <summary>One failed attempt at one file; the downloader retries the file by itself until its retries are used up.</summary>
public readonly record struct DownloadFileError(string FileName, string Error);
