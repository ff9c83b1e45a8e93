// Runtime.Current and the module's statics are shared: tests run one at a time, each from the first static state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: Plax.EndToEnd.Tests.TestSupport.ResetModuleStatics]
