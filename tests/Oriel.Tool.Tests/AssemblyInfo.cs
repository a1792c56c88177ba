// The tool tests run its shell scripts and set Unix file modes; the suite runs on Linux.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
