using Velmora.Pieces;

namespace Velmora.Data;

/// <summary>The block catalogue as the loading controller handed it over, and the tutorial script.</summary>
public sealed partial class GameManager
{
    /// <summary>The catalogue and its weights; the loading controller sets it when it builds one.</summary>
    public PieceCatalogue Catalogue { get; set; } = new([]);

    /// <summary>The tutorial steps, in order, as the loading sequence read them.</summary>
    public List<TutorialModule> listTutorial = [];
}
