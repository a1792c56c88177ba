// The engine's world, clocks, log and services are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Tests here check Unix file modes; the suite runs on Linux.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
