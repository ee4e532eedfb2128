namespace Norvale;

/// <summary>The purchasing service's kinds of product.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}
