using System.Text.RegularExpressions;

namespace Kestrelmoor.Tests.Regression;

/// <summary>
/// The game's folders are floors that import only from below. Read from the source files themselves:
/// their namespace, their using lines and the names they qualify in code.
/// </summary>
public sealed partial class FloorTests
{
    /// <summary>Folder, its namespace and its floor: 0 is the top. A file may import only floors with a larger number.</summary>
    static readonly (string Folder, string Namespace, int Floor)[] Floors =
    [
        ("", "Kestrelmoor", 0),
        ("scenes", "Kestrelmoor.Scenes", 1),
        ("level", "Kestrelmoor.Level", 2),
        ("menus", "Kestrelmoor.Menus", 2),
        ("bike", "TorvikScripts", 3),
        ("flow", "Kestrelmoor.Flow", 4),
        ("AdsScripts", "Kestrelmoor.AdsScripts", 4),
        ("platform", "Kestrelmoor.Platform", 5),
        ("content", "Kestrelmoor.Content", 6),
        ("dev", "Kestrelmoor.Dev", DevFloor),
    ];

    /// <summary>The development aids may import anything; only the root imports them.</summary>
    const int DevFloor = -1;

    /// <summary>Imports within one floor that are allowed: the start-up flow switches the ad manager on and wires the ad panels.</summary>
    static readonly (string From, string To)[] SideImports = [("Kestrelmoor.Flow", "Kestrelmoor.AdsScripts")];

    sealed record Source(string Path, string Folder, string? Namespace, string Code);

    [Fact]
    public void EveryGameFile_SitsInItsFolderNamespace()
    {
        var wrong = GameSources()
            .Where(s => s.Namespace != FloorOf(s.Folder).Namespace && !(s.Folder == "" && s.Namespace is null))
            .Select(s => $"{s.Path}: namespace {s.Namespace ?? "(none)"}, its folder's is {FloorOf(s.Folder).Namespace}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void EveryGameFile_ImportsOnlyFloorsBelowItsOwn()
    {
        var sources = GameSources();
        var types = DeclaredTypes(sources);
        var wrong = new List<string>();
        foreach (var s in sources)
        {
            var own = FloorOf(s.Folder);
            foreach (var target in Imports(s, types).Distinct())
            {
                if (target == own.Namespace || Floors.All(f => f.Namespace != target)) continue;
                var to = Floors.First(f => f.Namespace == target);
                var allowed = own.Floor == 0
                    || (own.Floor == DevFloor && to.Floor != 0)
                    || (to.Floor != DevFloor && to.Floor > own.Floor)
                    || SideImports.Contains((own.Namespace, target));
                if (!allowed)
                    wrong.Add($"{s.Path} ({own.Namespace}, floor {Name(own.Floor)}) imports {target} (floor {Name(to.Floor)}): " +
                        (to.Floor == DevFloor ? "only the root imports the development aids" : "a floor imports only from the floors below it"));
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void FilesBelowTheRoot_NeverNameTheRootsTypes()
    {
        // Every floor's namespace lies inside the root's, so its types are in reach without a using line.
        var sources = GameSources();
        var rootTypes = DeclaredTypes(sources)["Kestrelmoor"];
        var wrong = (from s in sources
                     where s.Folder != ""
                     from t in rootTypes
                     where Regex.IsMatch(s.Code, $@"\b{t}\b")
                     select $"{s.Path} names the root's {t}: hand it what it needs from above instead").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void StoredKeys_AreReadAndWritten_OnlyThroughTheKeyTable()
    {
        // The development aids may look at any key a script names ("expect absent KEY").
        var wrong = (from s in GameSources()
                     where s.Path != "platform/KeyTable.cs" && s.Folder != "dev"
                     from Match m in StoreCall().Matches(s.Code)
                     select $"{s.Path}: {m.Value} — read and write stored keys through KeyTable").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    static string Name(int floor) => floor == DevFloor ? "dev" : floor.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static (string Folder, string Namespace, int Floor) FloorOf(string folder) =>
        Floors.FirstOrDefault(f => f.Folder == folder) is { Namespace: not null } f ? f : throw new InvalidOperationException($"no floor for the folder '{folder}'");

    /// <summary>The namespaces a file reaches: its using lines and every name it qualifies with a floor's namespace.</summary>
    static IEnumerable<string> Imports(Source s, Dictionary<string, HashSet<string>> types)
    {
        foreach (Match m in UsingLine().Matches(s.Code))
        {
            var name = m.Groups[1].Value;
            if (name == "Kestrelmoor.Engine" || name.StartsWith("Kestrelmoor.Engine.", StringComparison.Ordinal)) continue;
            // "using static Kestrelmoor.Flow.GameScenes;" or an alias of a type reaches the type's namespace.
            while (Floors.All(f => f.Namespace != name) && name.Contains('.')) name = name[..name.LastIndexOf('.')];
            yield return name;
        }
        foreach (var (ns, names) in types)
        {
            // "Kestrelmoor.Level.Environment", or "Level.Environment" from inside the root's namespace.
            var shortName = ns.StartsWith("Kestrelmoor.", StringComparison.Ordinal) ? ns["Kestrelmoor.".Length..] : ns;
            foreach (Match m in Regex.Matches(s.Code, $@"(?<![\w.])(?:Kestrelmoor\.)?{Regex.Escape(shortName)}\.(\w+)"))
                if (names.Contains(m.Groups[1].Value)) yield return ns;
        }
    }

    static Dictionary<string, HashSet<string>> DeclaredTypes(List<Source> sources) =>
        sources.GroupBy(s => s.Namespace ?? "Kestrelmoor").ToDictionary(g => g.Key,
            g => g.SelectMany(s => TypeDeclaration().Matches(s.Code).Select(m => m.Groups[1].Value)).ToHashSet());

    static List<Source> GameSources()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Kestrelmoor");
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/", StringComparison.Ordinal) && !p.StartsWith("obj/", StringComparison.Ordinal))
            .Select(p =>
            {
                var code = CodeOnly(File.ReadAllText(Path.Combine(root, p)));
                var ns = NamespaceLine().Match(code);
                return new Source(p, p.Contains('/') ? p[..p.IndexOf('/')] : "", ns.Success ? ns.Groups[1].Value : null, code);
            })
            .OrderBy(s => s.Path, StringComparer.Ordinal).ToList();
    }

    /// <summary>The file without its comments, so a doc line naming a type is no import.</summary>
    static string CodeOnly(string text) => LineComment().Replace(text, "");

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrelmoor.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Kestrelmoor.slnx above the test's directory");
    }

    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?((?:Kestrelmoor|TorvikScripts)[\w.]*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\b(?:class|struct|record|interface|enum)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bPrefs\.(?:GetInt|SetInt|HasKey)\([^)]*\)")]
    private static partial Regex StoreCall();

    [GeneratedRegex(@"//.*$", RegexOptions.Multiline)]
    private static partial Regex LineComment();
}
