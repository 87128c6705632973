using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Morva.Tests.Composition;

/// <summary>
/// The app's sources (src/Morva) bound as the compiler binds them, and every place where one file names a type,
/// or a member of a type, declared in another file of the app: the file and line of the use and the file of
/// the declaration, once per line. Imports alone are no references; implicit ones (a type of an enclosing
/// namespace) are.
/// </summary>
internal sealed class SourceReferences
{
    /// <summary>One use of an app type: where it is (path relative to src/Morva, 1-based line) and what it names.</summary>
    public readonly record struct Use(string File, int Line, string TypeName, string DeclaredIn);

    private const string GlobalsFile = "implicit-usings.cs";

    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    private static readonly Lazy<SourceReferences> Shared = new(() => new SourceReferences(FindAppFolder()));

    /// <summary>Binds every source file under <paramref name="appFolder"/> (build output left out).</summary>
    public SourceReferences(string appFolder)
    {
        AppFolder = appFolder;
        var options = new CSharpParseOptions(LanguageVersion.Latest, preprocessorSymbols: ["DEBUG"]);
        var trees = Directory.EnumerateFiles(appFolder, "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(Path.GetRelativePath(appFolder, p)))
            .Select(p => CSharpSyntaxTree.ParseText(File.ReadAllText(p), options, p))
            .ToList();
        var globals = CSharpSyntaxTree.ParseText(string.Concat(ImplicitUsings.Select(u => "global using global::" + u + ";\n")), options, GlobalsFile);
        var compilation = CSharpCompilation.Create("Morva", trees.Append(globals), References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        var found = new List<Use>[trees.Count];
        // one semantic model per file; binding is the slow part and files bind independently
        Parallel.For(0, trees.Count, i =>
        {
            var tree = trees[i];
            var model = compilation.GetSemanticModel(tree);
            var from = Relative(tree.FilePath);
            var uses = found[i] = new List<Use>();
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (IsImportOrNamespaceName(name)) continue;
                var info = model.GetSymbolInfo(name);
                var type = OwningType(info.Symbol ?? info.CandidateSymbols.FirstOrDefault());
                var declaration = type?.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree.FilePath;
                if (type is null || declaration is null || declaration == GlobalsFile) continue;
                var to = Relative(declaration);
                if (to == from) continue;
                uses.Add(new Use(from, name.GetLocation().GetLineSpan().StartLinePosition.Line + 1, FullName(type), to));
            }
        });
        var uses = found.SelectMany(u => u).Distinct().OrderBy(u => u.File, StringComparer.Ordinal).ThenBy(u => u.Line).ToList();
        Uses = uses;
        Files = trees.Select(t => Relative(t.FilePath)).ToList();
        Namespaces = trees.ToDictionary(t => Relative(t.FilePath),
            t => t.GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>().Select(n => n.Name.ToString()).Distinct().ToList() as IReadOnlyList<string>);
    }

    public static SourceReferences App => Shared.Value;

    /// <summary>The folder of the app's sources.</summary>
    public string AppFolder { get; }

    /// <summary>Every source file, relative to src/Morva with '/' between folders.</summary>
    public IReadOnlyList<string> Files { get; }

    public IReadOnlyList<Use> Uses { get; }

    /// <summary>The namespaces each file declares.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Namespaces { get; }

    private string Relative(string path) => Path.GetRelativePath(AppFolder, path).Replace('\\', '/');

    private static bool IsBuildOutput(string relative) =>
        relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool IsImportOrNamespaceName(SimpleNameSyntax name)
    {
        foreach (var a in name.Ancestors())
        {
            if (a is UsingDirectiveSyntax) return true;
            if (a is BaseNamespaceDeclarationSyntax ns) return ns.Name.Span.Contains(name.Span);
        }
        return false;
    }

    // The namespace and name without type arguments: "Morva.Foundation.Option".
    private static string FullName(INamedTypeSymbol type) =>
        type.ContainingNamespace.IsGlobalNamespace ? type.Name : type.ContainingNamespace.ToDisplayString() + "." + type.Name;

    // A named type is itself the owner; a member belongs to its type; nested types belong to the outermost one.
    private static INamedTypeSymbol? OwningType(ISymbol? symbol)
    {
        var type = symbol switch
        {
            INamedTypeSymbol t => t,
            IMethodSymbol { ReducedFrom: { } m } => m.ContainingType,
            IMethodSymbol { MethodKind: MethodKind.LocalFunction } => null,
            ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or ITypeParameterSymbol or INamespaceSymbol => null,
            { ContainingType: { } c } => c,
            _ => null,
        };
        if (type is null) return null;
        type = type.OriginalDefinition;
        while (type.ContainingType is { } outer) type = outer.OriginalDefinition;
        return type;
    }

    private static IEnumerable<MetadataReference> References()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var paths = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"));
        foreach (var path in paths)
        {
            var file = Path.GetFileName(path);
            // the app itself is what is compiled here
            if (file.Equals("Morva.dll", StringComparison.OrdinalIgnoreCase) || !seen.Add(file)) continue;
            MetadataReference? reference = null;
            try
            {
                reference = MetadataReference.CreateFromFile(path);
            }
            catch (Exception e) when (e is BadImageFormatException or IOException)
            {
            }
            if (reference is not null) yield return reference;
        }
    }

    private static string FindAppFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Morva.sln"))) return Path.Combine(dir.FullName, "src", "Morva");
        throw new InvalidOperationException("no Morva.sln above " + AppContext.BaseDirectory);
    }
}
