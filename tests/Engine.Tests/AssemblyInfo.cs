// Test classes run in parallel: a frame loop keeps its clock, input, physics settings and
// navigation graphs on the thread that runs it, and a test hears its own log lines and store
// through Log.UseInThisFlow and PersistentStore.UseInThisFlow.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
