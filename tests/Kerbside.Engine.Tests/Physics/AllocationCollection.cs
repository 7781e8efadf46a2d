namespace Kerbside.Engine.Tests.Physics;

/// <summary>Tests that count allocated bytes, run with nothing else beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation counts";
}
