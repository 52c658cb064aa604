// The kits keep static instances and the tests drive the shared frame loop, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
