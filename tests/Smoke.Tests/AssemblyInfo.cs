// The game keeps single instances in static fields; runs in this project must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
