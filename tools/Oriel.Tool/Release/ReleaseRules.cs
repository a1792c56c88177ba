/*
 * Turns the text of a rules file into a checked, ordered list and picks the rule that answers an
 * installed version. Parse is the only way in: it deserializes into Document, then runs Check on
 * each rule and stops at the first problem, so an instance exists only once the whole list has
 * passed. Find scans from the top, so a "*" rule hides whatever stands below it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Oriel.Tool;

/// <summary>The rules of a release service, in order; the first rule that matches the installed
/// version answers. See docs/release-service.md for the file.</summary>
public sealed class ReleaseRules
{
    /// <summary>
    /// Unknown property names fail the parse, so a misspelled key is reported instead of silently
    /// dropped.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private ReleaseRules(IReadOnlyList<ReleaseRule> rules) => Rules = rules;

    public IReadOnlyList<ReleaseRule> Rules { get; }

    /// <summary>The first matching rule and its place (from 1), or null when none matches.</summary>
    public (ReleaseRule Rule, int Number)? Find(string version)
    {
        for (var i = 0; i < Rules.Count; i++)
        {
            if (Rules[i].Matches(version))
                return (Rules[i], i + 1);
        }

        return null;
    }

    /// <summary>Parses a rules file's text; <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static ReleaseRules Parse(string json)
    {
        Document? document;
        try
        {
            document = JsonSerializer.Deserialize<Document>(json, Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not a valid rules file: {e.Message}", e);
        }

        // The JSON text "null" gives a null document, and a missing list gives null Rules; both
        // end here. An empty list passes and matches no version.
        if (document?.Rules is not { } rules)
            throw new InvalidDataException("not a valid rules file: it needs a \"rules\" list");
        for (var i = 0; i < rules.Count; i++)
        {
            // JSON can put null in the list despite the non-nullable element type.
            var rule = rules[i] ?? throw new InvalidDataException($"rule {i + 1} is null");
            var problem = Check(rule);
            if (problem is not null)
                throw new InvalidDataException($"rule {i + 1} (version '{rule.Version}'): {problem}");
        }

        return new ReleaseRules(rules);
    }

    private static string? Check(ReleaseRule rule)
    {
        if (string.IsNullOrEmpty(rule.Version))
            return "\"version\" is required (exact text, or \"*\" for any)";
        // A missing status is null, which matches neither comparison and passes.
        if (rule.Status is < 100 or > 599)
            return "\"status\" must be an HTTP status from 100 to 599";
        // Tests for null, not length: "raw": "" is still a raw answer, with an empty body.
        if (rule.Raw is not null)
            return rule.UpdateType is null && rule.ErrorCode == 0 ? null : "\"raw\" is sent as it is and cannot be combined with \"updateType\" or \"errcode\"";
        if (rule.ErrorCode != 0)
            return rule.UpdateType is null ? null : "a refusal (\"errcode\") has no \"updateType\"";
        if (rule.UpdateType is null)
            return "give \"updateType\", \"errcode\" or \"raw\"";
        // Other types, such as 0, pass without an address.
        if (rule.UpdateType is 1 or 2 && string.IsNullOrEmpty(rule.Url))
            return $"update type {rule.UpdateType} needs a \"url\"";
        return null;
    }

    private sealed record Document
    {
        [JsonPropertyName("rules")]
        public List<ReleaseRule>? Rules { get; init; }
    }
}
