// The game keeps class-wide state (the saved record, the audio controller, the services) as the
// platform does, so scenes are built one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
