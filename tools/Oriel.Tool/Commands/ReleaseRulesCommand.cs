using System.CommandLine;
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

    public static Command Create(ToolConsole console)
    {
        var rules = ToolOptions.Required("--rules", "FILE", "The release service's rules file (made when missing).");
        var version = ToolOptions.Required("--version", "V", "The installed client version the rule is for, or \"*\" for every other.");
        var updateType = ToolOptions.OptionalNumber("--update-type", "N", "Let the client run: 0 as it is, 1 after updating its resources from --url.", 0);
        var url = ToolOptions.Optional("--url", "URL", "The resource address the client updates from (with --update-type).");
        var desc = ToolOptions.Optional("--desc", "TEXT", "A text shown with the answer (with --update-type).");
        var errcode = ToolOptions.OptionalNumber("--errcode", "N", "Refuse the client with this error code (1 or more) instead.", 1);
        var errmsg = ToolOptions.Optional("--errmsg", "TEXT", "The message of the refusal (with --errcode).");
        var command = new Command("release-rules", "Sets the release service's answer for one installed version: the rule for it is replaced where it stands, or a new one goes before the catch-all.")
        {
            rules, version, updateType, url, desc, errcode, errmsg,
        };
        command.SetAction(parsed => Run(parsed.GetValue(rules)!, parsed.GetValue(version)!,
            new Answer(parsed.GetValue(updateType), parsed.GetValue(url), parsed.GetValue(desc), parsed.GetValue(errcode), parsed.GetValue(errmsg)), console.Output));
        return command;
    }

    public static int Run(string file, string version, Answer answer, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (version.Length == 0 || version.Any(char.IsControl))
            throw new UsageException("option '--version' must be the installed version's text, or \"*\"");
        var rule = RuleOf(answer, version);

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

    private static JsonObject RuleOf(Answer answer, string version)
    {
        if ((answer.UpdateType is null) == (answer.Errcode is null))
            throw new UsageException("give either '--update-type' or '--errcode'");
        var rule = new JsonObject { ["version"] = version };
        if (answer.UpdateType is { } updateType)
        {
            if (answer.Errmsg is not null)
                throw new UsageException("option '--errmsg' goes with '--errcode'");
            rule["updateType"] = updateType;
            if (answer.Url is { } url)
                rule["url"] = url;
            if (answer.Desc is { } desc)
                rule["desc"] = desc;
        }
        else
        {
            if (answer.Url is not null || answer.Desc is not null)
                throw new UsageException("options '--url' and '--desc' go with '--update-type'");
            rule["errcode"] = answer.Errcode!.Value;
            if (answer.Errmsg is { } message)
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

    /// <summary>The answer the command line asks for: an update type, or an error.</summary>
    public sealed record Answer(int? UpdateType, string? Url, string? Desc, int? Errcode, string? Errmsg);
}
