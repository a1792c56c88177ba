namespace Oriel.Packages;

/// <summary>A bundle file the package manager asks a decryption service to open.</summary>
public sealed record DecryptFileInfo(string BundleName, string FileLoadPath, string FileSha256);
