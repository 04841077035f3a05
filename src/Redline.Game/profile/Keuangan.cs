using Redline.Engine;

namespace Redline.Game.Profile;

/// <summary>
/// The currency account (<c>Keuangan</c>, Indonesian for finances). Class-level state only: <see cref="currency"/> mirrors the stored "Currency" key,
/// which every change writes at once. A profile with no balance counts as new and is reset to 10000.
/// </summary>
public static class Keuangan
{
    /// <summary>The balance of a new or reset profile.</summary>
    public static int startingCurrency = 10000;

    /// <summary>The in-memory mirror of "Currency"; 0 until first loaded.</summary>
    public static int currency;

    /// <summary>
    /// Brings <see cref="currency"/> up to date from the store, or resets a profile that has no balance. A profile
    /// that holds other keys is copied aside first, so a lost balance never takes the rest with it for good.
    /// </summary>
    public static void LoadCurrency()
    {
        if (!Prefs.HasKey(ProfileKeys.Currency))
        {
            if (Prefs.Count > 0 && Prefs.SaveCopyAside("before-reset") is { } aside)
                Log.Warn($"The profile has no balance, so it starts again from {startingCurrency}; its {Prefs.Count} keys were kept as {aside}.");
            ClearData();
            return;
        }
        currency = Prefs.GetInt(ProfileKeys.Currency, currency);
    }

    public static void SaveCurrency() => Prefs.SetInt(ProfileKeys.Currency, currency);

    /// <summary>Adds to the stored balance (the stored value wins over the mirror).</summary>
    public static void AddCurrency(int amount)
    {
        currency = Prefs.GetInt(ProfileKeys.Currency, currency);
        currency += amount;
        SaveCurrency();
    }

    /// <summary>Subtracts from the in-memory balance and stores it. Callers check affordability first.</summary>
    public static void DeductCurrency(int amount)
    {
        currency -= amount;
        SaveCurrency();
    }

    /// <summary>Resets the whole profile: every key deleted, the balance back to the starting amount.</summary>
    public static void ClearData()
    {
        Prefs.DeleteAll();
        currency = startingCurrency;
        SaveCurrency();
        Log.Info("Uang Di reset");
    }
}
