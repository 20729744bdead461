// The engine keeps one current world per process; tests step it one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
