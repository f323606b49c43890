using System.Reflection;

namespace Wordbite.Game;

/// <summary>
/// The game's version, as the build stamped it (the <c>Version</c> property in
/// <c>Directory.Build.props</c>, the one place it is set): shown by <c>--version</c>, at the foot of
/// the settings screen and in every package's name.
/// </summary>
public static class ProductVersion
{
    /// <summary>The version number, e.g. <c>1.0.0</c>.</summary>
    public static string Number { get; } =
        typeof(ProductVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ProductVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>What the player reads: "Wordbite 1.0.0".</summary>
    public static string Text => $"Wordbite {Number}";
}
