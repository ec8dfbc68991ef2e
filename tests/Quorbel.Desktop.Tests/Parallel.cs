// The window tests' headless mirrors and the host tests share the process-wide services (Platform)
// and the game's state, so within one test process the classes run one after another. tools/test.sh
// runs each class of window tests (each on a virtual screen of its own) in a test process of its own,
// side by side with the others.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
