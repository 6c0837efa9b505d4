// Window tests share one X display and the one pointer: two windows open at once would overlap and take each
// other's clicks, so this assembly runs its tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
