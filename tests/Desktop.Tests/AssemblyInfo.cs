// Each class starts the game as processes of its own, with its own data folder and (for the
// window tests) its own virtual display, so classes run side by side. Four at a time: each
// window draws with the software renderer, and more of them at once only slow each other down
// until their frame waits run out.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false, MaxParallelThreads = 4)]
