// Runtime.Current and the module's statics are shared: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
