// Test classes run in parallel: every hub and service belongs to its own host, and a frame loop
// keeps its clock, input, physics settings and navigation graphs on the thread that runs it.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
