namespace Velmora.Tests.TestSupport.NamespaceLoops.Timing;

/// <summary>Uses the scene above it only inside a method body, by its fully qualified name.</summary>
public sealed class Tick
{
    public static bool Sees(object owner) => owner is Velmora.Tests.TestSupport.NamespaceLoops.Scene.Node;
}
