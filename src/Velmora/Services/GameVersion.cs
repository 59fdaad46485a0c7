using System.Reflection;

namespace Velmora.Services;

/// <summary>The game's version as the build stamped it into the assembly.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
