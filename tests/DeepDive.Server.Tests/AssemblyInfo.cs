// Each test starts its own servers on free ports; the machine is shared, so one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
