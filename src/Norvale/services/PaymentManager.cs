using Engine.Core;

namespace Norvale;

/// <summary>Store payments and logins through the platform bridge.</summary>
public class PaymentManager : Component
{
}
