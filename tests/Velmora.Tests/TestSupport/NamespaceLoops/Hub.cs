using Velmora.Tests.TestSupport.NamespaceLoops.Scene;

namespace Velmora.Tests.TestSupport.NamespaceLoops;

/// <summary>A fixture for the namespace graph: the context that holds the scene, as the engine's does.</summary>
public sealed class Hub
{
    public Node? Root { get; set; }
}
