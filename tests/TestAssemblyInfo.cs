// The engine, the script host and the managers are process-wide singletons, as in the game itself,
// so the tests of one assembly run one at a time; the assemblies themselves run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
