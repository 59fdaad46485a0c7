namespace Velmora.Tests.TestSupport;

/// <summary>
/// Every test class builds its own world and runs in a collection of its own, in parallel with the
/// others. The classes of this collection change or read what the whole process shares (its
/// environment variables and its standard streams), so they run one at a time and beside no other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
