using Velmora.Engine;
using Velmora.Tests.TestSupport;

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
}
