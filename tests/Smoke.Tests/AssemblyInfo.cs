// These run one at a time: the window tests start the game's real window in a child process under a
// wall-clock bound, on one shared display, and the launcher tests run the launcher in this process, where
// it hooks the console's Ctrl+C for its run.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
