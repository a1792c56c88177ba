namespace Oriel.Packages.Tests;

/// <summary>How a <see cref="FaultyServer"/> misbehaves.</summary>
internal enum ServerFault
{
    /// <summary>Accepts the connection and never answers.</summary>
    NoAnswer,

    /// <summary>HTTP 404 for every request.</summary>
    NotFound,

    /// <summary>HTTP 500 for every request.</summary>
    ServerError,

    /// <summary>Announces the whole length, then closes the connection at the offset.</summary>
    CutBody,

    /// <summary>Sends the whole file with the byte at the offset inverted.</summary>
    WrongByte,

    /// <summary>Sends the file up to the offset, then holds the connection without another byte.</summary>
    StallBody,

    /// <summary>Answers a range request with the whole file (200), as a server without ranges.</summary>
    IgnoresRange,
}
