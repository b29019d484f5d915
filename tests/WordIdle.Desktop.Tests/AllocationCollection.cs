namespace WordIdle.Desktop.Tests;

/// <summary>
/// Classes with tests that count the bytes their own thread allocates. They run alone, after the parallel classes:
/// a collection another test's thread starts in the middle of a counted window can shift the thread's count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
