// raylib keeps one global window per process; tests that touch it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
