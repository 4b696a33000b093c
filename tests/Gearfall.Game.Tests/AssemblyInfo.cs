// Game classes keep carried state in static fields, so game tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
