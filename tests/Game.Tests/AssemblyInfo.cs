// Each test makes its own world, current on its own async flow, and keeps its files in its own
// data folder, so test classes run side by side; the few that touch what the whole process
// shares are in the ProcessWide collection, which runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
