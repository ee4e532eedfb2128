/*
 * Puts success and every other store outcome in one explicitly numbered set.
 */
namespace Norvale;

/// <summary>Why a store operation ended.</summary>
public enum PurchaseErrorCode
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
    HasInited = 3,
    NotInited = 4,
    InvalidProduct = 5,
    InvalidPlatformForRestore = 6,
    IncompletePurchase = 7,
    /// <summary>
    /// Success is not zero: an unset field of this type reads as PurchasingUnavailable.
    /// </summary>
    Success = 8,
}
