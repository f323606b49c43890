/*
 * Compiles short C# sources in memory next to a JSON layout, runs ElementBindingsGenerator over
 * them and checks which errors come out. Both tests go through Build, which joins the generator's
 * own diagnostics with those of the compilation it extended, so a case can expect a WBL id or a
 * plain compiler id. The sources look up names declared in Layout, so renaming an element there
 * changes what the cases prove.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using Wordbite.Engine.Scenes;

namespace Wordbite.Layouts.Generator.Tests;

/// <summary>The element bindings against a small layout: what compiles, and what fails the build with which error.</summary>
public sealed class GeneratorTests
{
    /// <summary>
    /// The opening comment line and the escaped quotes in btnBuy's text are part of the test: the
    /// error-free cases need the generator to read past both. txtItem exists only inside the
    /// template, while txtPrice sits under panelRow, which is what the In lookup relies on.
    /// </summary>
    private const string Layout = """
        // A screen with a panel, a list row template and two controllers.
        { "scene": "shop", "elements": [
            { "name": "panelShop", "controller": "ShopManager", "controllers": [ { "type": "Helper" } ], "children": [
              { "name": "btnBuy", "kind": "button", "text": "Buy \"now\"" },
              { "name": "panelRow", "children": [ { "name": "txtPrice", "kind": "text" } ] } ] } ],
          "templates": [ { "name": "prefabItem", "children": [ { "name": "txtItem" } ] } ] }
        """;

    /// <summary>
    /// The file-scoped namespace ends in a semicolon, so a case's source can be appended directly
    /// and its types land in Shop with no closing brace.
    /// </summary>
    private const string Usings = "using Wordbite.Engine.Scenes; using Wordbite.Engine.UI; namespace Shop; ";

    /// <summary>
    /// A null error demands a build with no errors at all; an id has to be among the errors, and
    /// others may accompany it. Optional = true does not excuse an unknown name: txtItem passes
    /// because the template declares it, txtNowhere gives WBL005. A misspelt Names member is caught
    /// by the compiler itself, hence CS0117.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        // Every kind of lookup, and the generated names used in code: no error.
        {
            """
            public sealed partial class ShopManager : Controller
            {
                [Find] private Element btnBuy = null!;
                [Find("txtPrice", In = "panelRow")] private Element price = null!;
                [Find(Template = true)] private Element prefabItem = null!;
                [Find(Optional = true)] private Element? txtItem;
                protected override void Load() => _ = (btnBuy, price, prefabItem, txtItem, Names.txtItem, ElementNames("shop"));
            }
            public sealed partial class Helper : Controller { }
            """,
            null
        },
        { "public sealed partial class ShopManager : Controller { [Find] private Element btnByu = null!; }", "WBL005" },
        { "public sealed partial class ShopManager : Controller { [Find(\"txtPrice\", In = \"panelRows\")] private Element price = null!; }", "WBL005" },
        { "public sealed partial class ShopManager : Controller { [Find(Optional = true)] private Element? txtNowhere; }", "WBL005" },
        { "public sealed partial class ShopManager : Controller { protected override void Load() => _ = Names.btnByu; }", "CS0117" },
        { "public sealed class ShopManager : Controller { [Find] private Element btnBuy = null!; }", "WBL002" },
        { "public sealed partial class ShopManager : Controller { [Find] private readonly Element btnBuy = null!; }", "WBL006" },
        { "public sealed partial class Other : Controller { [Find] private Element btnBuy = null!; }", "WBL004" },
        { "[Layouts(\"shops\")] public static partial class Notice { }", "WBL003" },
        // A helper of the screen reaches the names the build checks, through [Layouts].
        { "[Layouts(\"shop\")] public static partial class Notice { public const string Name = Names.panelRow; }", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lookup_compiles_or_fails_the_build_with_its_error(string source, string? error)
    {
        var errors = Build(Usings + source, ("layouts/shop.json", Layout));

        if (error is null) Assert.Empty(errors);
        else Assert.Contains(error, errors.Select(d => d.Id));
    }

    [Fact]
    public void An_unreadable_layout_is_reported_with_its_line()
    {
        var errors = Build(Usings + "public sealed partial class ShopManager : Controller { }", ("layouts/shop.json", "{ \"elements\": [ { \"name\": \n } ] }"));

        var e = Assert.Single(errors, d => d.Id == "WBL001");
        Assert.Contains("line 2", e.GetMessage(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// Warnings are dropped here, so a test sees errors alone.
    /// </summary>
    private static List<Diagnostic> Build(string source, params (string Path, string Text)[] layouts)
    {
        // The runtime lists the paths of its platform assemblies under this key, which lets the
        // sources compile against the framework the tests run on. The assembly holding Controller
        // is added by its own location.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(Controller).Assembly.Location));
        // A library needs no Main. The language version has to match the one given to the driver
        // below, because generated trees are parsed with the driver's options and Roslyn rejects a
        // compilation of mixed versions.
        var compilation = CSharpCompilation.Create("Shop", [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Preview))], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create([new ElementBindingsGenerator().AsSourceGenerator()],
            layouts.Select(l => (AdditionalText)new Text(l.Path, l.Text)), new CSharpParseOptions(LanguageVersion.Preview));
        // The driver is immutable and the call returns a new one, which is ignored because there
        // is a single run; the results arrive through the out arguments. The output compilation
        // includes the generated code, so uses of generated names are checked too.
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorDiagnostics);
        return generatorDiagnostics.Concat(output.GetDiagnostics()).Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
    }

    /// <summary>
    /// Hands the generator a layout from memory; the path is a label and no such file has to exist.
    /// </summary>
    private sealed class Text(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
