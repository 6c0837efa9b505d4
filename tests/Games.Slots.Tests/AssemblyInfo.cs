// The reel slot's balance is class-wide (GameData.balance), so the games of these tests never run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
