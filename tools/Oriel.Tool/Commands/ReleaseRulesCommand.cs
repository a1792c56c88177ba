using System.Text.Json;
using System.Text.Json.Nodes;

namespace Oriel.Tool;

/// <summary>
/// release-rules --rules FILE --version V (--update-type N [--url URL] [--desc TEXT] | --errcode N
/// [--errmsg TEXT]): sets the answer of the release service for installed version V. The rule
/// for V is replaced where it stands, or a new one goes before the first "*" rule (rules after
/// it would never be reached), so the catch-all stays last; other rules are kept as they are.
/// A missing file is made. The result is checked as the service reads it, then replaces the
/// file at once, so a running service picks up either the old rules or the new ones.
/// Comments of the file are not kept.
/// </summary>
public static class ReleaseRulesCommand
{
    private static readonly JsonSerializerOptions Written = new() { WriteIndented = true };

    public static int Run(string[] args, TextWriter output)
    {
        var options = new Arguments(args, "rules", "version", "update-type", "url", "desc", "errcode", "errmsg");
        var file = options.Required("rules");
        var version = options.Required("version");
        if (version.Length == 0 || version.Any(char.IsControl))
            throw new UsageException("option '--version' must be the installed version's text, or \"*\"");
        var rule = RuleOf(options, version);

        var document = Load(file);
        var rules = document["rules"] as JsonArray
            ?? throw new InvalidDataException($"'{file}' is not a valid rules file: it needs a \"rules\" list");
        var existing = IndexOf(rules, r => VersionOf(r) == version);
        string done;
        if (existing >= 0)
        {
            rules[existing] = rule;
            done = $"replaced rule {existing + 1}";
        }
        else
        {
            var catchAll = IndexOf(rules, r => VersionOf(r) == "*");
            var place = catchAll >= 0 ? catchAll : rules.Count;
            rules.Insert(place, rule);
            done = $"added rule {place + 1} of {rules.Count}";
        }

        var text = document.ToJsonString(Written) + "\n";
        try
        {
            ReleaseRules.Parse(text);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"the rules would not be valid, '{file}' is left as it was: {e.Message}", e);
        }

        Oriel.Engine.AtomicFile.WriteAllText(file, text);
        output.WriteLine($"{done} in {file}: version {version} gets {rule.ToJsonString()}");
        return 0;
    }

    private static JsonObject RuleOf(Arguments options, string version)
    {
        var updateType = options.Optional("update-type");
        var errcode = options.Optional("errcode");
        if ((updateType is null) == (errcode is null))
            throw new UsageException("give either '--update-type' or '--errcode'");
        var rule = new JsonObject { ["version"] = version };
        if (updateType is not null)
        {
            if (options.Optional("errmsg") is not null)
                throw new UsageException("option '--errmsg' goes with '--errcode'");
            rule["updateType"] = options.Number("update-type", 0, 0, int.MaxValue);
            if (options.Optional("url") is { } url)
                rule["url"] = url;
            if (options.Optional("desc") is { } desc)
                rule["desc"] = desc;
        }
        else
        {
            if (options.Optional("url") is not null || options.Optional("desc") is not null)
                throw new UsageException("options '--url' and '--desc' go with '--update-type'");
            rule["errcode"] = options.Number("errcode", 0, 1, int.MaxValue);
            if (options.Optional("errmsg") is { } message)
                rule["errmsg"] = message;
        }

        return rule;
    }

    private static JsonObject Load(string file)
    {
        if (!File.Exists(file))
            return new JsonObject { ["rules"] = new JsonArray() };
        try
        {
            return JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new InvalidDataException($"'{file}' is not a valid rules file: it is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"'{file}' is not a valid rules file: {e.Message}", e);
        }
    }

    private static string? VersionOf(JsonNode? rule) =>
        rule is JsonObject o && o["version"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;

    private static int IndexOf(JsonArray rules, Func<JsonNode?, bool> match)
    {
        for (var i = 0; i < rules.Count; i++)
        {
            if (match(rules[i]))
                return i;
        }

        return -1;
    }
}
