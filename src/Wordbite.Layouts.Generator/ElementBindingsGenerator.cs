using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Wordbite.Layouts.Generator;

/// <summary>
/// Binds layout elements to code at build time. For every controller (and every class marked
/// <c>[Layouts]</c>) it writes, in a partial half of the class: the assignments of its
/// <c>[Find]</c> fields (no reflection at run time), the names those fields need on a scene
/// (<c>ElementNames</c>, for the layout checks), and a nested <c>Names</c> class holding, as
/// constants, every element name that all of the class's layouts have. The layouts are the
/// project's <c>AdditionalFiles</c> under a <c>layouts</c> folder; a class's layouts are those that
/// attach it (or a subclass) as a controller, or the ones its <c>[Layouts]</c> attribute lists. A
/// <c>[Find]</c> name that one of them lacks, like a <c>Names</c> member that does not exist, fails
/// the build.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ElementBindingsGenerator : IIncrementalGenerator
{
    private const string ControllerType = "Wordbite.Engine.Scenes.Controller";
    private const string FindType = "Wordbite.Engine.Scenes.FindAttribute";
    private const string LayoutsType = "Wordbite.Engine.Scenes.LayoutsAttribute";
    private const string ElementType = "Wordbite.Engine.UI.Element";

    internal static readonly DiagnosticDescriptor UnreadableLayout = new(
        "WBL001", "Layout cannot be read", "Layout file '{0}' cannot be read: {1}", "Layouts", DiagnosticSeverity.Error, true);

    internal static readonly DiagnosticDescriptor NotPartial = new(
        "WBL002", "Bound class is not partial", "'{0}' binds layout elements, so it and the types around it must be partial", "Layouts", DiagnosticSeverity.Error, true);

    internal static readonly DiagnosticDescriptor UnknownLayout = new(
        "WBL003", "No such layout", "'{0}' names layout '{1}', which is not among the layouts", "Layouts", DiagnosticSeverity.Error, true);

    internal static readonly DiagnosticDescriptor NoLayout = new(
        "WBL004", "Elements declared with no layout", "'{0}' declares elements but no layout attaches it; attach it in a layout or give it [Layouts]", "Layouts", DiagnosticSeverity.Error, true);

    internal static readonly DiagnosticDescriptor MissingElement = new(
        "WBL005", "Element not in layout", "Layout '{0}' has no element named '{1}', which {2}.{3} looks up", "Layouts", DiagnosticSeverity.Error, true);

    internal static readonly DiagnosticDescriptor BadField = new(
        "WBL006", "Bad [Find] field", "{0}.{1}: {2}", "Layouts", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var layouts = context.AdditionalTextsProvider
            .Where(static t => t.Path.EndsWith(".json", System.StringComparison.OrdinalIgnoreCase)
                && System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(t.Path) ?? "") == "layouts")
            .Select(static (t, ct) => LayoutFile.Read(t.Path, t.GetText(ct)?.ToString() ?? ""))
            .Collect();

        var classes = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax c && (c.BaseList is not null || c.AttributeLists.Count > 0 || c.Members.OfType<FieldDeclarationSyntax>().Any(f => f.AttributeLists.Count > 0)),
                static (ctx, ct) => ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node, ct) as INamedTypeSymbol)
            .Where(static s => s is not null)
            .Collect();

        context.RegisterSourceOutput(layouts.Combine(classes), static (spc, pair) => Emit(spc, pair.Left, pair.Right!));
    }

    private sealed class Bound
    {
        public Bound(INamedTypeSymbol type) => Type = type;

        public INamedTypeSymbol Type { get; }

        public bool IsController { get; set; }

        public List<LayoutFile> Layouts { get; } = new();

        public List<FindField> Fields { get; } = new();
    }

    private sealed class FindField
    {
        public FindField(IFieldSymbol field, IReadOnlyList<string> names, bool array)
        {
            Field = field;
            Names = names;
            Array = array;
        }

        public IFieldSymbol Field { get; }

        public IReadOnlyList<string> Names { get; }

        public bool Array { get; }

        public string? In { get; set; }

        public string? Scene { get; set; }

        public bool Optional { get; set; }

        public bool Template { get; set; }

        public Location? Location => Field.Locations.FirstOrDefault();
    }

    private static void Emit(SourceProductionContext spc, ImmutableArray<LayoutFile> layoutFiles, ImmutableArray<INamedTypeSymbol?> symbols)
    {
        var layouts = new Dictionary<string, LayoutFile>(System.StringComparer.Ordinal);
        foreach (var layout in layoutFiles.OrderBy(l => l.Path, System.StringComparer.Ordinal))
        {
            if (layout.Error is not null)
                spc.ReportDiagnostic(Diagnostic.Create(UnreadableLayout, Location.None, layout.Path, layout.Error));
            layouts[layout.Scene] = layout;
        }

        var types = symbols.Where(s => s is not null).Select(s => s!).Distinct<INamedTypeSymbol>(SymbolEqualityComparer.Default).ToList();
        var controllers = types.Where(t => IsController(t)).ToList();
        var bound = new Dictionary<INamedTypeSymbol, Bound>(SymbolEqualityComparer.Default);

        foreach (var type in types)
        {
            bool controller = IsController(type);
            var layoutsAttribute = type.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == LayoutsType);
            var fields = FindFields(spc, type);
            if (!controller && layoutsAttribute is null && fields.Count == 0) continue;
            var b = new Bound(type) { IsController = controller };
            b.Fields.AddRange(fields);

            if (layoutsAttribute is not null)
            {
                foreach (var arg in layoutsAttribute.ConstructorArguments.SelectMany(a => a.Kind == TypedConstantKind.Array ? a.Values : ImmutableArray.Create(a)))
                {
                    if (arg.Value is not string scene) continue;
                    if (layouts.TryGetValue(scene, out var layout)) b.Layouts.Add(layout);
                    else if (layouts.Count > 0) spc.ReportDiagnostic(Diagnostic.Create(UnknownLayout, type.Locations.FirstOrDefault(), type.Name, scene));
                }
            }
            else if (controller)
            {
                // The layouts that attach this class, or a controller derived from it.
                foreach (var layout in layouts.Values.OrderBy(l => l.Scene, System.StringComparer.Ordinal))
                {
                    if (layout.Controllers.Any(name => controllers.Any(c => c.Name == name && InheritsFromOrIs(c, type))))
                        b.Layouts.Add(layout);
                }
            }

            if (!IsPartial(type))
            {
                spc.ReportDiagnostic(Diagnostic.Create(NotPartial, type.Locations.FirstOrDefault(), type.Name));
                continue;
            }
            bound[type] = b;
        }

        foreach (var b in bound.Values)
        {
            Check(spc, b, layouts);
            string source = Write(b, bound);
            string hint = b.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").Replace('<', '_').Replace('>', '_') + ".Elements.g.cs";
            spc.AddSource(hint, SourceText.From(source, Encoding.UTF8));
        }
    }

    private static void Check(SourceProductionContext spc, Bound b, Dictionary<string, LayoutFile> layouts)
    {
        if (layouts.Count == 0) return;
        if (b.Fields.Count > 0 && b.Layouts.Count == 0)
        {
            spc.ReportDiagnostic(Diagnostic.Create(NoLayout, b.Type.Locations.FirstOrDefault(), b.Type.Name));
            return;
        }
        foreach (var f in b.Fields)
        {
            IEnumerable<LayoutFile> on = b.Layouts;
            if (f.Scene is { } only)
            {
                if (!layouts.TryGetValue(only, out var layout))
                {
                    spc.ReportDiagnostic(Diagnostic.Create(UnknownLayout, f.Location, b.Type.Name, only));
                    continue;
                }
                on = new[] { layout };
            }
            var needed = f.In is { } parent ? f.Names.Prepend(parent).ToList() : f.Names.ToList();
            if (f.Optional)
            {
                // An optional element may be absent from some layouts, but not from all of them.
                foreach (string name in needed)
                {
                    if (!on.Any(l => l.Names.Contains(name)))
                        spc.ReportDiagnostic(Diagnostic.Create(MissingElement, f.Location, string.Join(", ", on.Select(l => l.Scene)), name, b.Type.Name, f.Field.Name));
                }
                continue;
            }
            foreach (var layout in on)
            {
                foreach (string name in needed)
                {
                    if (!layout.Names.Contains(name))
                        spc.ReportDiagnostic(Diagnostic.Create(MissingElement, f.Location, layout.Scene, name, b.Type.Name, f.Field.Name));
                }
            }
        }
    }

    private static List<FindField> FindFields(SourceProductionContext spc, INamedTypeSymbol type)
    {
        var result = new List<FindField>();
        foreach (var field in type.GetMembers().OfType<IFieldSymbol>().OrderBy(f => f.Locations.FirstOrDefault()?.SourceTree?.FilePath, System.StringComparer.Ordinal).ThenBy(f => f.Locations.FirstOrDefault()?.SourceSpan.Start ?? 0))
        {
            var find = field.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == FindType);
            if (find is null) continue;
            var args = find.ConstructorArguments;
            string pattern = args.Length > 0 && args[0].Value is string n ? n : field.Name;
            int first = args.Length > 1 && args[1].Value is int fi ? fi : 0;
            int count = args.Length > 2 && args[2].Value is int co ? co : 0;
            bool array = count > 0;
            string fieldType = field.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").TrimEnd('?');
            string expected = array ? ElementType + "[]" : ElementType;
            if (fieldType != expected)
            {
                spc.ReportDiagnostic(Diagnostic.Create(BadField, field.Locations.FirstOrDefault(), type.Name, field.Name, $"a [Find] field must be of type {(array ? "Element[]" : "Element")}"));
                continue;
            }
            if (field.IsReadOnly || field.IsStatic)
            {
                spc.ReportDiagnostic(Diagnostic.Create(BadField, field.Locations.FirstOrDefault(), type.Name, field.Name, "a [Find] field is filled as the scene loads, so it can be neither readonly nor static"));
                continue;
            }
            var names = array
                ? Enumerable.Range(first, count).Select(i => pattern.Replace("{0}", i.ToString(CultureInfo.InvariantCulture))).ToList()
                : new List<string> { pattern };
            var f = new FindField(field, names, array);
            foreach (var named in find.NamedArguments)
            {
                switch (named.Key)
                {
                    case "In": f.In = named.Value.Value as string; break;
                    case "Scene": f.Scene = named.Value.Value as string; break;
                    case "Optional": f.Optional = named.Value.Value is true; break;
                    case "Template": f.Template = named.Value.Value is true; break;
                }
            }
            result.Add(f);
        }
        return result;
    }

    private static string Write(Bound b, Dictionary<INamedTypeSymbol, Bound> bound)
    {
        var type = b.Type;
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated>Written by Wordbite.Layouts.Generator from the layouts; do not edit.</auto-generated>");
        sb.AppendLine("#nullable enable");
        if (!type.ContainingNamespace.IsGlobalNamespace)
            sb.Append("namespace ").Append(type.ContainingNamespace.ToDisplayString()).AppendLine(";");
        sb.AppendLine();

        var containers = new List<INamedTypeSymbol>();
        for (var c = type.ContainingType; c is not null; c = c.ContainingType) containers.Insert(0, c);
        string indent = "";
        foreach (var c in containers)
        {
            sb.Append(indent).Append(c.IsStatic ? "static partial " : "partial ").Append(c.TypeKind == TypeKind.Struct ? "struct " : c.IsRecord ? "record " : "class ").AppendLine(c.Name);
            sb.Append(indent).AppendLine("{");
            indent += "    ";
        }

        sb.Append(indent).Append(type.IsStatic ? "static partial class " : "partial class ").Append(type.Name);
        if (b.IsController) sb.Append(" : global::Wordbite.Engine.Scenes.IDeclaresElements");
        sb.AppendLine();
        sb.Append(indent).AppendLine("{");
        string i1 = indent + "    ", i2 = i1 + "    ";

        if (b.Layouts.Count > 0)
        {
            var common = b.Layouts.Select(l => (IEnumerable<string>)l.Names).Aggregate((x, y) => x.Intersect(y, System.StringComparer.Ordinal)).OrderBy(n => n, System.StringComparer.Ordinal).ToList();
            bool hides = BaseTypes(type).Any(t => bound.TryGetValue(t, out var bb) && bb.Layouts.Count > 0);
            sb.Append(i1).Append("/// <summary>The element names that every layout of this class has: ").Append(string.Join(", ", b.Layouts.Select(l => l.Scene))).AppendLine(".</summary>");
            sb.Append(i1).Append(hides ? "internal static new class Names" : "internal static class Names").AppendLine();
            sb.Append(i1).AppendLine("{");
            foreach (string name in common)
            {
                if (!SyntaxFacts.IsValidIdentifier(name)) continue;
                string id = SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None || SyntaxFacts.GetContextualKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
                sb.Append(i2).Append("public const string ").Append(id).Append(" = ").Append(Literal(name)).AppendLine(";");
            }
            sb.Append(i1).AppendLine("}");
            sb.AppendLine();
        }

        if (b.IsController)
        {
            bool baseIsBound = type.BaseType is { } bt && bt.ToDisplayString() != ControllerType;
            string @new = baseIsBound ? "new " : "";
            sb.Append(i1).AppendLine("/// <summary>The element names this controller's [Find] fields need on scene <paramref name=\"scene\"/> (optional ones left out).</summary>");
            sb.Append(i1).Append("public static ").Append(@new).AppendLine("global::System.Collections.Generic.IReadOnlyList<string> ElementNames(string scene)");
            sb.Append(i1).AppendLine("{");
            sb.Append(i2).AppendLine("var names = new global::System.Collections.Generic.List<string>();");
            if (baseIsBound)
                sb.Append(i2).Append("names.AddRange(").Append(type.BaseType!.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat)).AppendLine(".ElementNames(scene));");
            foreach (var f in b.Fields.Where(f => !f.Optional))
            {
                var needed = f.In is { } parent ? f.Names.Prepend(parent) : f.Names;
                string add = string.Join(" ", needed.Select(n => $"if (!names.Contains({Literal(n)})) names.Add({Literal(n)});"));
                if (f.Scene is { } only) sb.Append(i2).Append("if (scene == ").Append(Literal(only)).Append(") { ").Append(add).AppendLine(" }");
                else sb.Append(i2).AppendLine(add);
            }
            sb.Append(i2).AppendLine("return names;");
            sb.Append(i1).AppendLine("}");

            if (b.Fields.Count > 0)
            {
                sb.AppendLine();
                sb.Append(i1).AppendLine("/// <summary>Fills the [Find] fields from the scene, the base class's first.</summary>");
                sb.Append(i1).AppendLine("protected override void BindElements()");
                sb.Append(i1).AppendLine("{");
                sb.Append(i2).AppendLine("base.BindElements();");
                foreach (var f in b.Fields)
                {
                    string args(string n) => $"{Literal(n)}, {(f.In is null ? "null" : Literal(f.In))}, {(f.Optional ? "true" : "false")}, {(f.Template ? "true" : "false")}";
                    string bang = f.Optional ? "" : "!";
                    string value = f.Array
                        ? "new global::Wordbite.Engine.UI.Element[] { " + string.Join(", ", f.Names.Select(n => $"BindElement({args(n)})!")) + " }"
                        : $"BindElement({args(f.Names[0])}){bang}";
                    string assign = $"this.{f.Field.Name} = {value};";
                    if (f.Scene is { } only) sb.Append(i2).Append("if (Scene.Name == ").Append(Literal(only)).Append(") ").AppendLine(assign);
                    else sb.Append(i2).AppendLine(assign);
                }
                sb.Append(i1).AppendLine("}");
            }
        }

        sb.Append(indent).AppendLine("}");
        for (int k = containers.Count - 1; k >= 0; k--)
        {
            indent = indent.Substring(4);
            sb.Append(indent).AppendLine("}");
        }
        return sb.ToString();
    }

    private static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    private static IEnumerable<INamedTypeSymbol> BaseTypes(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType) yield return t;
    }

    private static bool IsController(INamedTypeSymbol type) =>
        type.TypeKind == TypeKind.Class && BaseTypes(type).Any(t => t.ToDisplayString() == ControllerType);

    private static bool InheritsFromOrIs(INamedTypeSymbol type, INamedTypeSymbol ancestor) =>
        SymbolEqualityComparer.Default.Equals(type, ancestor) || BaseTypes(type).Any(t => SymbolEqualityComparer.Default.Equals(t, ancestor));

    private static bool IsPartial(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            bool partial = t.DeclaringSyntaxReferences.All(r => r.GetSyntax() is TypeDeclarationSyntax d && d.Modifiers.Any(m => m.IsKind(SyntaxKind.PartialKeyword)));
            if (!partial || t.DeclaringSyntaxReferences.Length == 0) return false;
        }
        return true;
    }
}
