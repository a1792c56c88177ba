// The chain tests check Unix file modes of the release memory; the suite runs on Linux.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
