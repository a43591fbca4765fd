// Each test makes its own runtime and folders, and each player a window test starts gets a display, a data folder
// and a slot of its own (Support/PlayerProcess.cs, Support/PlayerSlots.cs): the test classes run side by side (as
// many at once as there are processors); the windows opened in this process share one collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Tolvane.Desktop.Tests.Support.LongestFirst", "Tolvane.Desktop.Tests")]
