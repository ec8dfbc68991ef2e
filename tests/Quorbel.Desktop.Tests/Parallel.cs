// The window tests' headless mirrors and the host tests each open a game of their own, but the saved
// state of DB is the process's, bound to one game at a time, so within one test process the classes
// run one after another. tools/test.sh
// runs each class of window tests (each on a virtual screen of its own) in a test process of its own,
// side by side with the others.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
