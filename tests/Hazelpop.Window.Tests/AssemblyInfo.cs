// Each window-test class is a collection of its own and runs beside the others, every game on a
// display of its own; six at a time fit the whole run in about two and a half minutes on 15 cores
// (xUnit.MaxParallelThreads in the run settings changes it, e.g. to 4 on a busy machine). The
// engine's own tests keep to the "engine" collection.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 6)]
[assembly: Xunit.TestCollectionOrderer("Hazelpop.Window.Tests.LongestFirst", "Hazelpop.Window.Tests")]
