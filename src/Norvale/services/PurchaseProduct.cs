namespace Norvale;

/// <summary>A product of the store: its name and kind.</summary>
public class PurchaseProduct
{
    public string name;
    public ProductType type;

    public PurchaseProduct(string _name, ProductType _type)
    {
        name = _name;
        type = _type;
    }
}
