// Scene tests share the game's static controllers, so every class without a collection of its
// own runs in one collection, one test at a time. Classes that touch no shared state name a
// collection of their own ([Collection(nameof(TheClass))]) and run in parallel beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
