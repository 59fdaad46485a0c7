using System.Reflection;
using Velmora.Data;
using Velmora.Engine.Platform;

namespace Velmora.Session;

/// <summary>
/// The rules versions records can be replayed under, each a catalogue found by its
/// <see cref="PieceCatalogue.RulesVersion"/>. A record of any other version cannot be replayed.
/// </summary>
public sealed class KeptRules
{
    private const string ResourcePrefix = "rules/";
    private const string CurrentFolder = ResourcePrefix + "current/";
    private const string TutorialFile = "Tutorial.json";

    private readonly Dictionary<uint, PieceCatalogue> byVersion = [];

    /// <param name="current">The rules the game plays now.</param>
    /// <param name="older">Earlier rules whose records are still accepted.</param>
    public KeptRules(PieceCatalogue current, IEnumerable<PieceCatalogue> older)
    {
        Current = current;
        foreach (var catalogue in older.Prepend(current))
        {
            byVersion.TryAdd(catalogue.RulesVersion(), catalogue);
        }
    }

    public PieceCatalogue Current { get; }

    public IReadOnlyCollection<uint> Versions => byVersion.Keys;

    /// <summary>
    /// The rules this library carries: the game's catalogue files and tutorial script, and the
    /// catalogues of the older versions kept in its OlderRules folders (one folder a version,
    /// holding both catalogue files).
    /// </summary>
    public static KeptRules OfThisLibrary(Log log)
    {
        var library = typeof(KeptRules).Assembly;
        var older = library.GetManifestResourceNames()
            .Where(static name => name.StartsWith(ResourcePrefix, StringComparison.Ordinal))
            .Select(static name => name[..(name.LastIndexOf('/') + 1)])
            .Distinct()
            .Where(static folder => folder != CurrentFolder);
        var current = Load(library, CurrentFolder, log);
        current.Tutorial = TutorialScript.Parse(Text(library, CurrentFolder + TutorialFile));
        return new KeptRules(current, older.Select(folder => Load(library, folder, log)));
    }

    /// <summary>The catalogue of <paramref name="version"/>, or null when these rules do not include it.</summary>
    public PieceCatalogue? Find(uint version) => byVersion.GetValueOrDefault(version);

    private static PieceCatalogue Load(Assembly library, string folder, Log log) => CatalogueFiles.Load(
        Text(library, folder + CatalogueFiles.ShapesFile),
        Text(library, folder + CatalogueFiles.SpawnWeightsFile),
        log);

    private static string Text(Assembly library, string name)
    {
        using var stream = library.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the rules folder {name} lacks a file");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
