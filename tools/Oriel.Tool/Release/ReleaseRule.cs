using System.Text.Json.Serialization;

namespace Oriel.Tool;

/// <summary>
/// One rule of a release service's rules file: the installed version it applies to (exact text
/// or "*") and the answer. An answer is one of: <see cref="Raw"/> text sent as it is; a refusal
/// (<see cref="ErrorCode"/> not 0, with <see cref="ErrorMessage"/>); or an update type with its
/// address (1: resource base address, 2: download page of a new client). <see cref="Status"/>
/// is the HTTP status of the answer, 200 when not given.
/// </summary>
public sealed record ReleaseRule
{
    [JsonPropertyName("version")]
    public string Version { get; init; } = "";

    [JsonPropertyName("updateType")]
    public int? UpdateType { get; init; }

    [JsonPropertyName("url")]
    public string? Url { get; init; }

    [JsonPropertyName("desc")]
    public string? Description { get; init; }

    [JsonPropertyName("flag")]
    public int Flag { get; init; }

    [JsonPropertyName("errcode")]
    public int ErrorCode { get; init; }

    [JsonPropertyName("errmsg")]
    public string? ErrorMessage { get; init; }

    [JsonPropertyName("raw")]
    public string? Raw { get; init; }

    [JsonPropertyName("status")]
    public int? Status { get; init; }

    public bool Matches(string version) => Version == "*" || string.Equals(Version, version, StringComparison.Ordinal);

    /// <summary>What the log shows of the rule's answer.</summary>
    public string Describe() =>
        Raw is not null ? $"raw text ({Raw.Length} characters)"
        : ErrorCode != 0 ? $"errcode {ErrorCode} '{ErrorMessage}'"
        : $"updateType {UpdateType} {Url}";
}
