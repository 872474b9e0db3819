// Statics are reset per test; tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
