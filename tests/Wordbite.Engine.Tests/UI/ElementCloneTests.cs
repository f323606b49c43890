/*
 * Guards element copying with reflection, so a property added to Element is tested without anyone
 * listing it here. The first test gives each public settable property outside NotCopied a value
 * from Other, clones the element and compares the two. Other throws for a type it has no value
 * for, which makes a new kind of property fail loudly until it is given one. Content is left out
 * of that comparison because it must differ between original and copy, and the second test checks
 * it.
 */
using System.Numerics;
using System.Reflection;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests.UI;

/// <summary>Copies of templates are made by <see cref="Element.Clone"/>: a property it forgets is lost on every copy.</summary>
public class ElementCloneTests
{
    /// <summary>Settable properties a copy does not take over, and why.</summary>
    private static readonly Dictionary<string, string> NotCopied = new()
    {
        [nameof(Element.Host)] = "the copy is detached; it joins a scene when it is added to one",
        [nameof(Element.Content)] = "points at a child: the copy points at its own copy of that child (checked below)",
        [nameof(Element.OnBack)] = "behaviour set in code, like listeners",
        [nameof(Element.VerticalPosition)] = "read from the content's position, which is copied",
    };

    /// <summary>
    /// As a record it compares by Path, so the check accepts the same picture object or an equal
    /// one.
    /// </summary>
    private sealed record Picture(string Path) : IPicture
    {
        public int Width => 10;
        public int Height => 20;
    }

    /// <summary>A value unlike <paramref name="current"/> for a property of type <paramref name="type"/>.</summary>
    private static object Other(Type type, object? current, string property) => type switch
    {
        _ when type == typeof(string) => property + "!",
        _ when type == typeof(bool) => !(bool)current!,
        _ when type == typeof(bool?) => current is not true,
        _ when type == typeof(float) => (float)current! + 1.5f,
        _ when type == typeof(int) => (int)current! + 3,
        _ when type == typeof(Vector2) => (Vector2)current! + new Vector2(0.25f, 0.125f),
        _ when type == typeof(Vector3) => (Vector3)current! + new Vector3(0.5f, 0.25f, 0),
        _ when type == typeof(Rgba) || type == typeof(Rgba?) => new Rgba(1, 2, 3, 4),
        _ when type.IsEnum => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(current)),
        _ when type == typeof(ShadowStyle) => new ShadowStyle(new Rgba(5, 6, 7, 8), 9, new Vector2(1, -2)),
        _ when type == typeof(OutlineStyle) => new OutlineStyle(new Rgba(9, 8, 7), 5),
        _ when type == typeof(TapBinding) => new TapBinding("Go", "3", "root"),
        _ when type == typeof(IPicture) => new Picture("words/1/images/2"),
        _ when type == typeof(AudioSource) => new AudioSource(new RecordingAudioDevice(() => 0)) { LayoutClipPath = "sounds/x" },
        _ => throw new InvalidOperationException($"Element.{property} is of type {type.Name}: give it a value here so the copy test covers it"),
    };

    [Fact]
    public void A_copy_has_every_settable_property_of_the_original()
    {
        // Get-only properties and those with a non-public setter are skipped, since the test could
        // not set them as a caller does.
        var properties = typeof(Element).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true } && !NotCopied.ContainsKey(p.Name))
            .ToList();
        var original = new Element("original", ElementKind.Button);
        // Each value must differ from what a new element starts with; otherwise a property that
        // Clone forgets would still compare equal.
        foreach (var p in properties) p.SetValue(original, Other(p.PropertyType, p.GetValue(original), p.Name));

        var copy = original.Clone();

        foreach (var p in properties)
        {
            // The expected value is read back from the original once everything is set, so a
            // setter that adjusts its input does not cause a false failure.
            object? want = p.GetValue(original), got = p.GetValue(copy);
            // Judged by clip path and not by equality, so the copy may hold an audio source of its
            // own.
            if (p.PropertyType == typeof(AudioSource))
                Assert.True(got is AudioSource a && a.LayoutClipPath == ((AudioSource)want!).LayoutClipPath, "Element.AudioSource is not copied");
            else Assert.True(Equals(want, got), $"Element.{p.Name} is not copied: {want} on the original, {got} on the copy");
        }
    }

    [Fact]
    public void A_copy_of_a_scroll_view_scrolls_its_own_copy_of_the_content()
    {
        var view = new Element("panelScroll", ElementKind.ScrollView);
        view.Add(new Element("header"));
        view.Add(new Element("panelWords"));
        view.Content = view.Children[1];

        var copy = view.Clone();

        // Compares references: a copy still pointing at the template's panel would scroll the
        // template instead of itself.
        Assert.Same(copy.Children[1], copy.Content);
    }
}
