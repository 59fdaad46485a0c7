using Velmora.Engine;
using Velmora.Tests.TestSupport;
using Velmora.Tests.TestSupport.NamespaceLoops;

namespace Velmora.Tests.Engine;

public sealed class EngineNamespaceTests
{
    private const string Root = "Velmora.Engine";

    private static readonly NamespaceGraph Engine = NamespaceGraph.Of(typeof(EngineContext).Assembly, Root);

    [Fact]
    public void The_engine_namespaces_use_each_other_without_a_loop_but_through_the_context()
    {
        // Every component reaches its services through the context it hangs from, and the context
        // holds the services, so the edges into the root are the one way back up.
        var loops = Engine.Loops(Root);
        Assert.True(loops.Count == 0, string.Join(Environment.NewLine, loops));
    }

    [Fact]
    public void The_root_namespace_holds_the_context_and_nothing_else()
    {
        // Anything else here could be reached from every namespace without a using line, and
        // would hide a loop behind the context's exemption.
        Assert.Equal(["EngineContext", "EngineSetup"], Engine.TypesIn(Root));
    }

    [Fact]
    public void A_loop_made_only_by_a_method_body_s_fully_qualified_name_is_found_and_named()
    {
        const string Fixture = "Velmora.Tests.TestSupport.NamespaceLoops";
        var graph = NamespaceGraph.Of(typeof(Hub).Assembly, Fixture);

        // Node's hub is the exempt way up; Tick's look at Node is the loop left.
        Assert.Equal(["Scene -> Timing (Node.Tick uses Tick); Timing -> Scene (Tick.Sees uses Node)"], graph.Loops(Fixture));
        Assert.Contains(graph.Loops(), loop => loop.Contains("Scene -> (root) (Node.Hub uses Hub)", StringComparison.Ordinal));
    }
}
