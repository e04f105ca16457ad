// The tests of the race-wide static fields and of the window are in the collection
// OneAtATime; the rest run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
