using Engine.Lua;
using Engine.Rendering;

namespace Norvale;

// Payments, notifications, the SDK registry and avatars, with the picture types their callbacks carry.
[LuaExport(typeof(PaymentManager), Global = true)]
[LuaExport(typeof(PurchaseProduct))]
[LuaExport(typeof(PurchaseTask))]
[LuaExport(typeof(PurchaseErrorCode))]
[LuaExport(typeof(ProductType))]
[LuaExport(typeof(PushManager), Global = true)]
[LuaExport(typeof(SDKManager))]
[LuaExport(typeof(SDKInstance))]
[LuaExport(typeof(ISDK))]
[LuaExport(typeof(AvatarManager), Global = true)]
[LuaExport(typeof(AvatarData))]
[LuaExport(typeof(Texture))]
[LuaExport(typeof(Texture2D))]
[LuaExport(typeof(Sprite))]
partial class LuaBinder;
