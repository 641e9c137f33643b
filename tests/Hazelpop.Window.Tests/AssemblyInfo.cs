// Engine tests share class-wide state, and window tests share one X display: run everything serially.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
