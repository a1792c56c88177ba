namespace Oriel.Core;

/// <summary>The phases of the start-up, in the order a run passes them. The log names each in
/// lower-case words (<see cref="OpeningSequence"/> is "opening sequence"); see
/// <see cref="StartupTimeline.PhaseNames"/>.</summary>
public enum StartupPhase
{
    /// <summary>The configuration record is applied.</summary>
    Configuration,

    /// <summary>The scene mask's opening has played out.</summary>
    OpeningSequence,

    /// <summary>The resource address is known: made in the test channel, else answered by the release service.</summary>
    VersionCheck,

    /// <summary>The first package's version and manifest are current.</summary>
    Manifest,

    /// <summary>Every package is in the cache and the update reports success.</summary>
    Download,

    /// <summary>The update screen takes the success.</summary>
    Update,

    /// <summary>The hot-update scene is loaded.</summary>
    Scene,

    /// <summary>The module's files are read and decrypted.</summary>
    Decryption,

    /// <summary>The module is loaded.</summary>
    Load,

    /// <summary>The module's entry method has returned.</summary>
    Entry,
}
