using System.Globalization;

namespace Breachline.Frontend;

/// <summary>The two currencies: money, earned by playing, and gold, mostly from adverts.</summary>
public enum Currency
{
    Money,
    Gold,
}

/// <summary>Reads a shop price text: a whole number followed by the currency letter ("500M", "20G").</summary>
public static class CurrencyPrice
{
    public const string MoneyLetter = "M";
    public const string GoldLetter = "G";

    /// <summary>
    /// The currency of a price text: "M" anywhere is money, else "G" anywhere is gold; neither gives false.
    /// The price is the number before the first letter of that currency; digits that do not read give 0.
    /// </summary>
    public static bool TryRead(string? text, out Currency currency, out int price)
    {
        text ??= "";
        price = 0;
        currency = Currency.Money;
        string letter;
        if (text.Contains(MoneyLetter, StringComparison.Ordinal)) letter = MoneyLetter;
        else if (text.Contains(GoldLetter, StringComparison.Ordinal))
        {
            letter = GoldLetter;
            currency = Currency.Gold;
        }
        else return false;
        string number = text[..text.IndexOf(letter, StringComparison.Ordinal)];
        // A hand-edited table must not crash the shop, nor give a negative price that pays the buyer.
        if (!int.TryParse(number, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out price))
            price = 0;
        return true;
    }

    /// <summary>How a balance is shown: 120 and money gives "120 M".</summary>
    public static string Balance(int amount, Currency currency) =>
        amount.ToString(CultureInfo.InvariantCulture) + (currency == Currency.Money ? " M" : " G");
}
