// Each window-test class is a collection of its own and runs beside the others, every game on a
// display of its own; four at a time keep a shared machine usable (xUnit.MaxParallelThreads in
// the run settings changes it). The engine's own tests keep to the "engine" collection.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]
[assembly: Xunit.TestCollectionOrderer("Hazelpop.Window.Tests.LongestFirst", "Hazelpop.Window.Tests")]
