// Class-wide race values and the current runtime are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
