// Every test here drives the game's static state (settings, data folder, log sinks, frame loop).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
