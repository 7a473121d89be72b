// Some tests switch process-wide settings of the toolkit (the linear colour space) and the gallery
// tests start the program; running the classes one after another keeps them from meeting.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
