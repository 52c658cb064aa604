// The window tests share one virtual display and the store's static facade; run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
