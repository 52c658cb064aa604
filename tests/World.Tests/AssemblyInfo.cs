// The navigation registry and the headless host are static facades: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
