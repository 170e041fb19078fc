// The game's single instances and level events are static: its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
