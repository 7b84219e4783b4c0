// Launcher runs print to standard output and register the class-wide player profile; test classes that run the
// launcher would interleave both, so the classes of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
