// The window tests' headless mirrors and the host tests share the process-wide services (Platform),
// so the collections run one after another; the host tests take milliseconds.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
