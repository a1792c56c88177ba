// The start-up tests run the Linux player and check Unix file modes and sockets.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
