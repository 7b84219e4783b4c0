// The game keeps some registrations class-wide (the player profile, the music player), as it must; test
// classes that build game scenes would race on them, so the classes of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
