namespace InformationCollection;

/// <summary>Currency of a purchase event; services pass the enumerator's name on ("USD").</summary>
public enum CurrencyEnum
{
    USD = 0,
    CNY = 1,
    EUR = 2,
}
