using Velmora.Board;
using Velmora.Tests.TestSupport;
using Velmora.Tests.TestSupport.NamespaceLoops;

namespace Velmora.Tests;

public sealed class GameNamespaceTests
{
    // Bottom to top, as docs/architecture.md draws them: each uses only those before it.
    private static readonly string[] GameLayers =
    [
        "Velmora.Language",
        "Velmora.Services.Analytics",
        "Velmora.Services.Ads",
        "Velmora.Services.Leaderboard",
        "Velmora.Services.Notifications",
        "Velmora.Services",
        "Velmora.Data",
        "Velmora.Session",
        "Velmora.Ui",
        "Velmora.Characters",
        "Velmora.Play",
        "Velmora.Tutorial",
        "Velmora.Autoplay",
        "Velmora",
    ];

    private static readonly string[] RulesLayers = ["Velmora.Platform", "Velmora.Board", "Velmora.Pieces", "Velmora.Turns"];

    // A type of each assembly, the game's and the rules library's.
    public static TheoryData<Type> Assemblies => [typeof(PlayScreen), typeof(BoardState)];

    public static TheoryData<Type, string[]> Layered => new()
    {
        { typeof(PlayScreen), GameLayers },
        { typeof(BoardState), RulesLayers },
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_namespaces_use_each_other_without_a_loop(Type member)
    {
        var loops = NamespaceGraph.Of(member.Assembly, "Velmora").Loops();
        Assert.True(loops.Count == 0, string.Join(Environment.NewLine, loops));
    }

    [Theory]
    [MemberData(nameof(Layered))]
    public void Each_namespace_uses_only_those_below_it(Type member, string[] layers)
    {
        var faults = NamespaceGraph.Of(member.Assembly, "Velmora").AgainstLayers(layers);
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Fact]
    public void A_use_up_the_layers_and_a_namespace_out_of_them_are_named()
    {
        const string Fixture = "Velmora.Tests.TestSupport.NamespaceLoops";
        var graph = NamespaceGraph.Of(typeof(Hub).Assembly, Fixture);

        // Each use up is named, one inside a method body too; the scene's use of the ticks below it is not.
        Assert.Equal(
            ["Scene -> (root) (Node.Hub uses Hub)", "Timing -> Scene (Tick.Sees uses Node)"],
            graph.AgainstLayers(Fixture + ".Timing", Fixture + ".Scene", Fixture));

        // The root left out is named once, its uses not judged; a layer without a type is named too.
        Assert.Equal(
            ["(root) is in no layer", "Gone holds no type", "Timing -> Scene (Tick.Sees uses Node)"],
            graph.AgainstLayers(Fixture + ".Timing", Fixture + ".Scene", Fixture + ".Gone"));
    }
}
