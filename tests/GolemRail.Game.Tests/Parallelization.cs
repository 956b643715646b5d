// Scene-singleton caches and the analytics client keep static state; game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
