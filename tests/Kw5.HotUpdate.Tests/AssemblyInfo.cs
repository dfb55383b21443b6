// Tests of the start-up layer touch process-wide static state (release manager, loader, registry);
// classes that do so put themselves into the "process state" collection so they never overlap.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
