// The player tests run the Linux player and check Unix file modes.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
