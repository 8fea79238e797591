// The client keeps its screen controllers, session identity and user record in statics (one of each
// per run), so client tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
