namespace Norvale;

/// <summary>One store purchase in flight: the item's name and the purchasing service's product handle.</summary>
public class PurchaseTask
{
    public string name = "";
    /// <summary>The purchasing service's own product handle (opaque to the host).</summary>
    public object? product;
    public bool isCompleted = true;

    public void Start(string _name, object? _product)
    {
        name = _name;
        product = _product;
        isCompleted = false;
    }

    public void OnCompleted() => isCompleted = true;
}
