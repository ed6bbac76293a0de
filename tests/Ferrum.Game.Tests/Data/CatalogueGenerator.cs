using System.Text;

namespace Ferrum.Game.Tests.Data;

/// <summary>
/// Turns the catalogue list (src/Ferrum.Game/Data/Catalogue/Catalogue.txt) into the C# of the
/// catalogue class R. The list is the only place the names are written; this keeps R.g.cs in step.
/// </summary>
internal static class CatalogueGenerator
{
    internal sealed class Folder(string path)
    {
        public string Path { get; } = path;
        public List<(string Kind, string Name)> Entries { get; } = [];
        public List<Folder> Children { get; } = [];
        public string Name => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];
    }

    internal sealed class Catalogue
    {
        public List<(int Number, string Name)> Layers { get; } = [];
        public List<(int Index, string Name)> Scenes { get; } = [];
        public List<(string Name, int Id)> SortingLayers { get; } = [];
        public List<string> Prefs { get; } = [];
        public List<(string Machine, List<string> Parameters)> Animation { get; } = [];
        public List<string> Tags { get; } = [];
        public Dictionary<string, string> Kinds { get; } = [];
        public Folder Root { get; } = new("");
    }

    public static Catalogue Parse(string text)
    {
        var c = new Catalogue();
        var folders = new Dictionary<string, Folder> { [""] = c.Root };
        string? section = null;
        Folder? folder = null;
        List<string>? machine = null;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('['))
            {
                var header = line.Trim('[', ']').Split(' ', 2);
                section = header[0];
                if (section == "animation")
                {
                    machine = [];
                    c.Animation.Add((header[1], machine));
                }
                continue;
            }
            string First() => line.Split(' ', 2)[0];
            string Rest() => line.Split(' ', 2)[1];
            switch (section)
            {
                case "layers":
                    c.Layers.Add((int.Parse(First()), Rest()));
                    break;
                case "scenes":
                    c.Scenes.Add((int.Parse(First()), Rest()));
                    break;
                case "sorting_layers":
                    c.SortingLayers.Add((First(), int.Parse(Rest())));
                    break;
                case "prefs":
                    c.Prefs.Add(line);
                    break;
                case "animation":
                    machine!.Add(line);
                    break;
                case "tags":
                    c.Tags.Add(line);
                    break;
                case "kinds":
                    c.Kinds[First()] = Rest();
                    break;
                case "resources":
                    if (First() == "folder")
                    {
                        var path = Rest() == "(root)" ? "" : Rest();
                        if (!folders.TryGetValue(path, out folder))
                        {
                            folder = new Folder(path);
                            var slash = path.LastIndexOf('/');
                            var parent = slash < 0 ? "" : path[..slash];
                            if (!folders.TryGetValue(parent, out var p)) throw new FormatException($"line {lineNo}: folder {path} before its parent");
                            p.Children.Add(folder);
                            folders[path] = folder;
                        }
                    }
                    else
                    {
                        if (folder is null) throw new FormatException($"line {lineNo}: entry outside a folder");
                        if (!c.Kinds.ContainsKey(First())) throw new FormatException($"line {lineNo}: unknown kind {First()}");
                        folder.Entries.Add((First(), Rest()));
                    }
                    break;
                default:
                    throw new FormatException($"line {lineNo}: '{line}' is outside a section");
            }
        }
        return c;
    }

    /// <summary>A C# identifier for a name: spaces become underscores, a leading digit or a keyword gets an underscore.</summary>
    public static string Identifier(string name)
    {
        var sb = new StringBuilder(name.Length + 1);
        foreach (var ch in name) sb.Append(char.IsLetterOrDigit(ch) || ch == '_' ? ch : '_');
        var id = sb.ToString();
        if (char.IsDigit(id[0]) || Keywords.Contains(id)) id = "_" + id;
        return id;
    }

    private static readonly HashSet<string> Keywords = ["true", "false", "null", "object", "string", "int", "class", "default", "event", "base", "this", "params", "operator", "fixed", "lock", "checked", "const"];

    private static Writer Header(bool resources)
    {
        var w = new Writer();
        w.Line("// <auto-generated>");
        w.Line("// Generated from Catalogue.txt by tests/Ferrum.Game.Tests/Data/CatalogueGenerator.cs. Do not edit:");
        w.Line("// change the list and run  FERRUM_REGENERATE=1 dotnet test tests/Ferrum.Game.Tests --filter Catalogue");
        w.Line("// </auto-generated>");
        w.Line("#nullable enable");
        w.Line("#pragma warning disable IDE1006, CS8981 // names follow the content's spelling");
        w.Line();
        w.Line(resources ? "using Ferrum.Engine.Resources;" : "using Ferrum.Engine.Animation;");
        w.Line();
        w.Line("namespace Ferrum.Data.Catalogue;");
        w.Line();
        w.Open("public static partial class R");
        return w;
    }

    /// <summary>The identifiers: layers, masks, tags, scenes, sorting layers, preference keys, animation parameters.</summary>
    public static string GenerateIdentifiers(string text)
    {
        var c = Parse(text);
        var w = Header(resources: false);

        w.Open("public static partial class Layers");
        foreach (var (n, name) in c.Layers) w.Line($"public static readonly Layer {Identifier(name)} = new(\"{name}\", {n});");
        w.Line();
        w.Line("/// <summary>Every layer, by number.</summary>");
        w.Line($"public static readonly IReadOnlyList<Layer> All = Array.AsReadOnly(new Layer[] {{ {string.Join(", ", c.Layers.Select(l => Identifier(l.Name)))} }});");
        w.Close();
        w.Line();

        w.Open("public static class LayerMask");
        w.Line("public const int None = 0;");
        foreach (var (n, name) in c.Layers) w.Line($"public const int {Identifier(name)} = 1 << {n};");
        w.Line("/// <summary>Every bit but the sign bit.</summary>");
        w.Line("public const int All = 2147483647;");
        w.Close();
        w.Line();

        w.Open("public static class Tags");
        foreach (var t in c.Tags) w.Line($"public const string {Identifier(t)} = \"{t}\";");
        w.Line();
        w.Line($"/// <summary>Every tag ({c.Tags.Count}), in catalogue order.</summary>");
        w.Line($"public static readonly IReadOnlyList<string> All = Array.AsReadOnly(new[] {{ {string.Join(", ", c.Tags.Select(Identifier))} }});");
        w.Close();
        w.Line();

        w.Open("public static class Scenes");
        foreach (var (i, name) in c.Scenes) w.Line($"public static readonly SceneEntry {Identifier(name)} = new(\"{name}\", {i});");
        w.Line();
        w.Line("/// <summary>Every scene, in build order.</summary>");
        w.Line($"public static readonly IReadOnlyList<SceneEntry> All = Array.AsReadOnly(new SceneEntry[] {{ {string.Join(", ", c.Scenes.Select(s => Identifier(s.Name)))} }});");
        w.Close();
        w.Line();

        w.Open("public static class SortingLayers");
        foreach (var (name, id) in c.SortingLayers) w.Line($"public static readonly SortingLayer {Identifier(name)} = new(\"{name}\", {id});");
        w.Line();
        w.Line($"public static readonly IReadOnlyList<SortingLayer> All = Array.AsReadOnly(new SortingLayer[] {{ {string.Join(", ", c.SortingLayers.Select(s => Identifier(s.Name)))} }});");
        w.Close();
        w.Line();

        w.Open("public static class Prefs");
        foreach (var p in c.Prefs) w.Line($"public const string {Identifier(p)} = \"{p}\";");
        w.Close();
        w.Line();

        w.Line("/// <summary>Animation state machines and the hashes of their parameters.</summary>");
        w.Open("public static class Animation");
        foreach (var (machine, parameters) in c.Animation)
        {
            w.Open($"public static class {Identifier(machine)}");
            foreach (var p in parameters) w.Line($"public static readonly int {Identifier(p)} = AnimatorHash.Of(\"{p}\");");
            if (parameters.Count > 0) w.Line();
            w.Line("/// <summary>The parameter names, in catalogue order.</summary>");
            w.Line(parameters.Count == 0
                ? "public static readonly IReadOnlyList<string> Names = Array.Empty<string>();"
                : $"public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[] {{ {string.Join(", ", parameters.Select(p => $"\"{p}\""))} }});");
            w.Close();
        }
        w.Close();
        w.Line();

        w.Close();
        return w.ToString();
    }

    /// <summary>The resource entries and folders.</summary>
    public static string GenerateResources(string text)
    {
        var c = Parse(text);
        var w = Header(resources: true);
        WriteFolder(w, c, c.Root, "Resources");
        w.Close();
        return w.ToString();
    }

    private static void WriteFolder(Writer w, Catalogue c, Folder f, string className)
    {
        var display = f.Path.Length == 0 ? "the resources root" : $"the folder \"{f.Path}\"";
        w.Line($"/// <summary>Resources of {display}.</summary>");
        w.Open($"public static class {className}");
        foreach (var (kind, name) in f.Entries)
        {
            var path = f.Path.Length == 0 ? name : f.Path + "/" + name;
            w.Line($"public static readonly Resource<{c.Kinds[kind]}> {Identifier(name)} = new(\"{path}\");");
        }
        if (f.Entries.Count > 0) w.Line();
        var entries = string.Join(", ", f.Entries.Select(e => Identifier(e.Name)));
        var subs = string.Join(", ", f.Children.Select(ch => Identifier(ch.Name) + ".Folder"));
        w.Line("/// <summary>The folder with its entries and sub-folders in catalogue order.</summary>");
        w.Line($"public static readonly ResourceFolder Folder = new(\"{f.Path}\", {(f.Entries.Count == 0 ? "Array.Empty<Resource>()" : $"new Resource[] {{ {entries} }}")}{(f.Children.Count == 0 ? "" : $", new ResourceFolder[] {{ {subs} }}")});");
        w.Line();
        w.Line("public static IReadOnlyList<Resource> GetContents() => Folder.GetContents();");
        w.Line("public static IReadOnlyList<Resource<T>> GetContents<T>() where T : class => Folder.GetContents<T>();");
        w.Line("public static IReadOnlyList<Resource> GetContentsRecursive() => Folder.GetContentsRecursive();");
        w.Line("public static IReadOnlyList<Resource<T>> GetContentsRecursive<T>() where T : class => Folder.GetContentsRecursive<T>();");
        w.Line("public static void UnloadAll() => Folder.UnloadAll();");
        w.Line("public static void UnloadAllRecursive() => Folder.UnloadAllRecursive();");
        foreach (var child in f.Children)
        {
            w.Line();
            WriteFolder(w, c, child, Identifier(child.Name));
        }
        w.Close();
    }

    private sealed class Writer
    {
        private readonly StringBuilder _sb = new();
        private int _indent;

        public void Line(string text = "")
        {
            if (text.Length > 0) _sb.Append(' ', _indent * 4).Append(text);
            _sb.Append('\n');
        }

        public void Open(string header)
        {
            Line(header);
            Line("{");
            _indent++;
        }

        public void Close()
        {
            _indent--;
            Line("}");
        }

        public override string ToString() => _sb.ToString();
    }
}
