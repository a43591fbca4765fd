// These tests play the application's components, which share the application's hub: its state (the hub, the build
// settings, the progress store, the version stamp) is one set per process by design, as a player has it. So the
// tests of this assembly run one after another (a few seconds in all), beside the other test assemblies; each
// starts from a fresh hub and a runtime with its own log.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = true)]
