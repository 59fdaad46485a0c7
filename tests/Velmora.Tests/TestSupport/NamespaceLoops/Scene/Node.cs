using Velmora.Tests.TestSupport.NamespaceLoops.Timing;

namespace Velmora.Tests.TestSupport.NamespaceLoops.Scene;

/// <summary>Reaches up to its hub, from the parent namespace without a using line, and down to the ticks.</summary>
public sealed class Node
{
    public Hub? Hub { get; set; }

    public Tick? Tick { get; set; }
}
