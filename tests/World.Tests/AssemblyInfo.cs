// Test classes run in parallel: every hub and service belongs to its own host, and a frame loop
// keeps its clock, input, physics settings and navigation graphs on the thread that runs it.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace World.Tests
{
    /// <summary>Tests that measure the whole process (its heap) run after the others, alone.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class RunsAlone
    {
        public const string Name = "Runs alone";
    }
}
