// Game components keep their single live copy in static "instance" slots.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
