/*
 * Collects the whole report in one StringBuilder and writes it out only at the end. The project
 * section comes from the .csproj XML; each listed project then gets two passes over its syntax
 * trees. The first pass maps type names to the folders declaring them, and the second looks up
 * used names in that finished map to build the edges. Edges that run both ways are reported, and
 * those in checked projects also go into failures, which decides the exit code after the report is
 * written.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

// Draws who references whom: the projects (from their project references) and, inside each
// project, its folders (from the type names each file uses). Writes Markdown with one Mermaid
// graph per project; with --check it exits 1 when two folders of one project reference each
// other, so a layer that calls back up is caught by the build's tests.
//
// Folder references come from syntax, not a full compilation: a file in folder A that names a
// type declared in folder B of the same project references B. A name declared in two folders
// of one project is reported, since it cannot be told apart without a semantic model.

var root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? ".";
var check = args.Contains("--check");
var outIndex = Array.IndexOf(args, "--out");
// A trailing --out without a value counts as absent, so the report goes to the console. The root
// is the first argument without leading dashes, so it has to come before this path.
var outPath = outIndex >= 0 && outIndex + 1 < args.Length ? args[outIndex + 1] : null;

string[] projects = ["src/Oriel.Engine", "src/Oriel.Packages", "src/Oriel", "src/Oriel.Player", "tools/Oriel.Tool"];
// Two-way references in the other projects are listed in the report but do not fail the check.
string[] checkedProjects = ["src/Oriel.Engine", "src/Oriel"];

var text = new StringBuilder();
text.AppendLine("# Reference graph");
text.AppendLine();
text.AppendLine("Made by `dotnet run --project scripts/ReferenceGraph -- . --out docs/reference-graph.md`; `test.sh` runs it with `--check`, which fails on two folders of `src/Oriel` or `src/Oriel.Engine` that reference each other. An arrow A --> B: code in A names a type declared in B.");
text.AppendLine();
text.AppendLine("## Projects");
text.AppendLine();
text.AppendLine("```mermaid");
text.AppendLine("graph TD");
// Ordinal sorting keeps the output independent of the order in which the file system returns
// files. Both src and tools must exist under the root, or GetFiles throws.
foreach (var project in Directory.GetFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories)
             .Concat(Directory.GetFiles(Path.Combine(root, "tools"), "*.csproj", SearchOption.AllDirectories))
             .Order(StringComparer.Ordinal))
{
    var name = Path.GetFileNameWithoutExtension(project);
    var references = System.Xml.Linq.XDocument.Load(project).Descendants("ProjectReference")
        .Select(r => Path.GetFileNameWithoutExtension((string?)r.Attribute("Include") ?? ""));
    foreach (var reference in references.Order(StringComparer.Ordinal))
        text.AppendLine($"  {Id(name)}[{name}] --> {Id(reference)}[{reference}]");
}

text.AppendLine("```");

var failures = new List<string>();
foreach (var project in projects)
{
    var dir = Path.Combine(root, project);
    if (!Directory.Exists(dir))
        continue;
    var files = Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories)
        .Where(f => !IsBuildOutput(Path.GetRelativePath(dir, f)))
        .Order(StringComparer.Ordinal)
        .ToList();
    // Parsed once and used by both passes; the first must cover all files before the second can
    // resolve a name.
    var trees = files.ToDictionary(f => f, f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f));

    // Type name -> folders that declare it.
    var declared = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
    foreach (var (file, tree) in trees)
    {
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            var typeName = node switch
            {
                BaseTypeDeclarationSyntax t => t.Identifier.ValueText,
                DelegateDeclarationSyntax d => d.Identifier.ValueText,
                _ => null,
            };
            // Nested types are left out, since only types directly in a namespace or file are
            // registered. A partial type split within one folder still counts as one owner,
            // because owners are a set.
            if (typeName is not null && node.Parent is not TypeDeclarationSyntax)
                Add(declared, typeName, FolderOf(dir, file));
        }
    }

    // Each edge keeps the type names that caused it, for the "through" column.
    var edges = new SortedDictionary<(string From, string To), SortedSet<string>>();
    var ambiguous = new SortedSet<string>(StringComparer.Ordinal);
    foreach (var (file, tree) in trees)
    {
        var from = FolderOf(dir, file);
        foreach (var name in UsedNames(tree.GetRoot()))
        {
            // Skips names this project does not declare, such as library types and locals. A
            // folder's own declaration wins: a name declared in A and B is no reference when used
            // in A, but is ambiguous when used in C.
            if (!declared.TryGetValue(name, out var owners) || owners.Contains(from))
                continue;
            if (owners.Count > 1)
            {
                ambiguous.Add($"{name} ({string.Join(", ", owners.Order(StringComparer.Ordinal))})");
                continue;
            }

            var to = owners.First();
            if (!edges.TryGetValue((from, to), out var why))
                edges[(from, to)] = why = new SortedSet<string>(StringComparer.Ordinal);
            why.Add(name);
        }
    }

    text.AppendLine();
    text.AppendLine($"## {project}");
    text.AppendLine();
    text.AppendLine("```mermaid");
    text.AppendLine("graph TD");
    foreach (var ((from, to), _) in edges)
        text.AppendLine($"  {Id(from)}[\"{from}\"] --> {Id(to)}[\"{to}\"]");
    text.AppendLine("```");
    text.AppendLine();
    text.AppendLine("| from | to | through |");
    text.AppendLine("|---|---|---|");
    // Shows at most six names; an edge with eight prints six and an ellipsis.
    foreach (var ((from, to), why) in edges)
        text.AppendLine($"| {from} | {to} | {string.Join(", ", why.Take(6))}{(why.Count > 6 ? ", …" : "")} |");

    // Both directions exist as keys, so the ordinal comparison keeps one of them: (Assets, Core)
    // stays and (Core, Assets) is dropped. Only direct pairs are found; a ring through three
    // folders is not.
    var loops = edges.Keys.Where(e => string.CompareOrdinal(e.From, e.To) < 0 && edges.ContainsKey((e.To, e.From))).ToList();
    text.AppendLine();
    if (loops.Count == 0)
    {
        text.AppendLine("No two folders reference each other.");
    }
    else
    {
        foreach (var (a, b) in loops)
        {
            var line = $"{project}: {a} <-> {b} ({string.Join(", ", edges[(a, b)].Take(4))} / {string.Join(", ", edges[(b, a)].Take(4))})";
            text.AppendLine("- two-way: " + line);
            if (checkedProjects.Contains(project))
                failures.Add(line);
        }
    }

    if (ambiguous.Count > 0)
        text.AppendLine().AppendLine("Names declared in more than one folder (not counted): " + string.Join("; ", ambiguous));
}

if (outPath is not null)
    File.WriteAllText(outPath, text.ToString());
else
    Console.Write(text);

// Goes to standard error, so Markdown printed to standard output stays unmixed. The lines appear
// without --check too; only the exit code depends on it.
foreach (var failure in failures)
    Console.Error.WriteLine("reference-graph: two folders reference each other: " + failure);
return check && failures.Count > 0 ? 1 : 0;

// The full relative folder is the unit, so "core" and "core/assets" are separate nodes.
// Backslashes become slashes to give the same names on each platform.
static string FolderOf(string projectDir, string file)
{
    var relative = Path.GetDirectoryName(Path.GetRelativePath(projectDir, file))!.Replace('\\', '/');
    return relative.Length == 0 ? "(root)" : relative;
}

// Matches only bin and obj directly under the project folder; deeper folders with those names are
// still read.
static bool IsBuildOutput(string relative) =>
    relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
    || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal);

// Gathers identifiers in any role, so a member or variable that shares its name with a declared
// type counts as a use of it. The left side of a using alias or a named attribute argument is
// excluded, because it introduces or sets a name. For List<Color> both List and Color are
// returned, as type arguments are visited as nodes of their own.
static IEnumerable<string> UsedNames(SyntaxNode root) =>
    root.DescendantNodes().Select(n => n switch
    {
        IdentifierNameSyntax i when i.Parent is not NameEqualsSyntax => i.Identifier.ValueText,
        GenericNameSyntax g => g.Identifier.ValueText,
        _ => null,
    }).OfType<string>().Distinct(StringComparer.Ordinal);

static void Add(Dictionary<string, HashSet<string>> map, string key, string value)
{
    if (!map.TryGetValue(key, out var set))
        map[key] = set = new HashSet<string>(StringComparer.Ordinal);
    set.Add(value);
}

// Mermaid ids allow letters, digits and underscores; "(root)" and "core/assets" become readable ids.
static string Id(string name) => "f_" + new string(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
