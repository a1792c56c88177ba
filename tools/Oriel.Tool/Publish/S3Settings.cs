namespace Oriel.Tool;

/// <summary>Where and how to reach an S3-compatible store; credentials are not among them.</summary>
/// <param name="Endpoint">The store's address for services other than AWS's (path-style addressing).</param>
/// <param name="Region">The region; else the SDK's setting (AWS_REGION, the profile).</param>
/// <param name="Profile">A named profile of the shared AWS configuration files.</param>
public sealed record S3Settings(string? Endpoint, string? Region, string? Profile);
