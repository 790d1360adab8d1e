// The core library's console sink formats each line in one shared buffer, so hosts logging on
// several test threads at once could swap their lines; the flow's tests read their own log lines.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
