namespace App.LobbyCore.Model;

/// <summary>One fun-money coin pack of the bank; offer k is bought as store product INAPP_PREFIX + k.</summary>
public sealed class BankItemData(int coins, int percent, int total, float price)
{
    /// <summary>Coins of the pack.</summary>
    public readonly int coins = coins;

    /// <summary>Bonus in percent.</summary>
    public readonly int percent = percent;

    /// <summary>Coins credited for the pack: coins plus the bonus.</summary>
    public readonly int total = total;

    /// <summary>Price shown, in the store's currency units.</summary>
    public readonly float price = price;

    /// <summary>The six offers in bank order.</summary>
    public static List<BankItemData> DefaultOffers() =>
    [
        new(3750, 100, 7500, 1.99f),
        new(5750, 100, 11500, 2.99f),
        new(10000, 100, 20000, 4.99f),
        new(21000, 100, 42000, 9.99f),
        new(45000, 100, 90000, 19.99f),
        new(135000, 100, 270000, 49.99f),
    ];
}
